-- scriptkit.lua: the bootstrap of Lantern's Lua binding layer.
-- Defines the value types the host hands to Lua (Vector2, Vector3, Vector4, Quaternion, Color,
-- Rect, Ray, Bounds),
-- the event tables the host ticks (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) and the
-- coroutine helpers that wait for time, frames and the end of the frame.

local sqrt, abs, min, max, floor = math.sqrt, math.abs, math.min, math.max, math.floor
local sin, cos, acos, atan, pi = math.sin, math.cos, math.acos, math.atan, math.pi
local setmetatable, rawget, type, select, tostring = setmetatable, rawget, type, select, tostring
local format, concat, traceback = string.format, table.concat, debug.traceback
local DEG2RAD, RAD2DEG = pi / 180, 180 / pi

local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

local function isa(v, mt) return type(v) == "table" and getmetatable(v) == mt end

-- ---------------------------------------------------------------- Vector2

---A 2D vector: a Lua table, not a host object (arithmetic costs no host call).
---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number|Vector2): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
Vector2 = class("Vector2")
local V2 = Vector2

---A new Vector2; missing components are 0.
---@param x? number
---@param y? number
---@return Vector2
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
---The components.
---@return number, number
function V2:Get() return self.x, self.y end
---Sets the components (missing ones 0) and returns the vector.
---@param x? number
---@param y? number
---@return Vector2
function V2:Set(x, y) self.x = x or 0; self.y = y or 0; return self end
---A copy.
---@return Vector2
function V2:Clone() return V2.New(self.x, self.y) end
---The squared length.
---@return number
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
---The length.
---@return number
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
---The vector of length 1 in the same direction (zero for a zero vector).
---@return Vector2
function V2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
---The dot product.
---@param a Vector2
---@param b Vector2
---@return number
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
---The distance between two points.
---@param a Vector2
---@param b Vector2
---@return number
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
---The point a + (b - a) * t, t clamped to 0..1.
---@param a Vector2
---@param b Vector2
---@param t number
---@return Vector2
function V2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
---The zero vector.
---@return Vector2
V2.zero = function() return V2.New(0, 0) end
---The vector with every component 1.
---@return Vector2
V2.one = function() return V2.New(1, 1) end

-- ---------------------------------------------------------------- Vector3

---A 3D vector: a Lua table, not a host object.
---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number|Vector3): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
Vector3 = class("Vector3")
local V3 = Vector3

---A new Vector3; missing components are 0.
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
---The components.
---@return number, number, number
function V3:Get() return self.x, self.y, self.z end
---Sets the components (missing ones 0) and returns the vector.
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function V3:Set(x, y, z) self.x = x or 0; self.y = y or 0; self.z = z or 0; return self end
---A copy.
---@return Vector3
function V3:Clone() return V3.New(self.x, self.y, self.z) end
---The squared length.
---@return number
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
---The length.
---@return number
function V3:Magnitude() return sqrt(self:SqrMagnitude()) end
---The vector of length 1 in the same direction (zero for a zero vector).
---@return Vector3
function V3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
---The dot product.
---@param a Vector3
---@param b Vector3
---@return number
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
---The cross product.
---@param a Vector3
---@param b Vector3
---@return Vector3
function V3.Cross(a, b)
  return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
---The distance between two points.
---@param a Vector3
---@param b Vector3
---@return number
function V3.Distance(a, b) return (a - b):Magnitude() end
---The point a + (b - a) * t, t clamped to 0..1.
---@param a Vector3
---@param b Vector3
---@param t number
---@return Vector3
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
---The component-wise product.
---@param a Vector3
---@param b Vector3
---@return Vector3
function V3.Scale(a, b) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
---The zero vector.
---@return Vector3
V3.zero = function() return V3.New(0, 0, 0) end
---The vector with every component 1.
---@return Vector3
V3.one = function() return V3.New(1, 1, 1) end
---(0, 1, 0).
---@return Vector3
V3.up = function() return V3.New(0, 1, 0) end
---(1, 0, 0).
---@return Vector3
V3.right = function() return V3.New(1, 0, 0) end
---(0, 0, 1).
---@return Vector3
V3.forward = function() return V3.New(0, 0, 1) end

-- ---------------------------------------------------------------- Vector4

---A 4D vector: a Lua table, not a host object.
---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@operator div(number): Vector4
---@operator unm: Vector4
Vector4 = class("Vector4")
local V4 = Vector4

---A new Vector4; missing components are 0.
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
---The components.
---@return number, number, number, number
function V4:Get() return self.x, self.y, self.z, self.w end
---A copy.
---@return Vector4
function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end
---The length.
---@return number
function V4:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w) end
---The dot product.
---@param a Vector4
---@param b Vector4
---@return number
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, d)
  if type(a) == "number" then a, d = d, a end
  return V4.New(a.x * d, a.y * d, a.z * d, a.w * d)
end
V4.__div = function(a, d) return V4.New(a.x / d, a.y / d, a.z / d, a.w / d) end
V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
---The zero vector.
---@return Vector4
V4.zero = function() return V4.New(0, 0, 0, 0) end

-- ---------------------------------------------------------------- Quaternion

---A rotation: a Lua table, not a host object. q * q combines rotations, q * v rotates a Vector3.
---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@operator mul(Quaternion): Quaternion
---@operator mul(Vector3): Vector3
Quaternion = class("Quaternion")
local Q = Quaternion

---A new quaternion; x, y, z missing are 0, w missing is 1.
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
---The rotation that rotates nothing.
---@return Quaternion
function Q.identity() return Q.New(0, 0, 0, 1) end
---The components.
---@return number, number, number, number
function Q:Get() return self.x, self.y, self.z, self.w end
---A copy.
---@return Quaternion
function Q:Clone() return Q.New(self.x, self.y, self.z, self.w) end

-- Euler angles in degrees, applied z, then x, then y (the engine's order).
---The rotation by z, then x, then y degrees, as the engine applies them.
---@param x number
---@param y number
---@param z number
---@return Quaternion
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * DEG2RAD * 0.5, y * DEG2RAD * 0.5, z * DEG2RAD * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

---The rotation by angle degrees around axis.
---@param angle number
---@param axis Vector3
---@return Quaternion
function Q.AngleAxis(angle, axis)
  local n = axis:Normalize()
  local h = angle * DEG2RAD * 0.5
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end

---The dot product.
---@param a Quaternion
---@param b Quaternion
---@return number
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
---The opposite rotation.
---@return Quaternion
function Q:Inverse() return Q.New(-self.x, -self.y, -self.z, self.w) end
---The angle in degrees between two rotations.
---@param a Quaternion
---@param b Quaternion
---@return number
function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  return acos(d) * 2 * RAD2DEG
end

Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    -- rotate a vector: v' = q v q*
    local x, y, z = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz = a.x * x, a.y * y, a.z * z
    local xy, xz, yz = a.x * y, a.x * z, a.y * z
    local wx, wy, wz = a.w * x, a.w * y, a.w * z
    return V3.New(
      (1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
      (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
      (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return Q.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

-- ---------------------------------------------------------------- Color

---A colour, channels 0..1: a Lua table, not a host object.
---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@operator add(Color): Color
---@operator sub(Color): Color
---@operator mul(number|Color): Color
Color = class("Color")
local C = Color

---A new colour; r, g, b missing are 0, a missing is 1.
---@param r? number
---@param g? number
---@param b? number
---@param a? number
---@return Color
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
---The channels.
---@return number, number, number, number
function C:Get() return self.r, self.g, self.b, self.a end
---A copy.
---@return Color
function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
---The colour x + (y - x) * t, t clamped to 0..1.
---@param x Color
---@param y Color
---@param t number
---@return Color
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__add = function(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end
---(1, 1, 1, 1).
---@return Color
C.white = function() return C.New(1, 1, 1, 1) end
---(0, 0, 0, 1).
---@return Color
C.black = function() return C.New(0, 0, 0, 1) end
---(0, 0, 0, 0).
---@return Color
C.clear = function() return C.New(0, 0, 0, 0) end
---(1, 0, 0, 1).
---@return Color
C.red = function() return C.New(1, 0, 0, 1) end
---(0, 1, 0, 1).
---@return Color
C.green = function() return C.New(0, 1, 0, 1) end
---(0, 0, 1, 1).
---@return Color
C.blue = function() return C.New(0, 0, 1, 1) end

-- A value type with derived fields: they read through get[name] and are assigned through set[name];
-- the stored fields stay plain table fields.
local function derived(c, get, set)
  c.__index = function(t, k)
    local f = get[k]
    if f then return f(t) end
    return c[k]
  end
  c.__newindex = function(t, k, v)
    local f = set[k]
    if f then f(t, v) else rawset(t, k, v) end
  end
end

-- ---------------------------------------------------------------- Rect

-- x, y: the minimum corner; width, height. Setting an edge (xMin, xMax, yMin, yMax, min, max)
-- moves that edge only; setting position or center moves the whole rectangle.
---A rectangle: a Lua table, not a host object. The derived fields are computed when read and can be assigned.
---@class Rect
---@field x number
---@field y number
---@field width number
---@field height number
---@field xMin number derived: setting it moves that edge only
---@field yMin number derived
---@field xMax number derived
---@field yMax number derived
---@field position Vector2 derived: setting it moves the rectangle
---@field size Vector2 derived
---@field center Vector2 derived: setting it moves the rectangle
---@field min Vector2 derived
---@field max Vector2 derived
Rect = class("Rect")
local R = Rect

---A new rectangle; missing values are 0.
---@param x? number
---@param y? number
---@param width? number
---@param height? number
---@return Rect
function R.New(x, y, width, height) return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, R) end
---The rectangle between two corners.
---@param xmin number
---@param ymin number
---@param xmax number
---@param ymax number
---@return Rect
function R.MinMaxRect(xmin, ymin, xmax, ymax) return R.New(xmin, ymin, xmax - xmin, ymax - ymin) end
---x, y, width and height.
---@return number, number, number, number
function R:Get() return self.x, self.y, self.width, self.height end
---Sets every value (missing ones 0) and returns the rectangle.
---@param x? number
---@param y? number
---@param width? number
---@param height? number
---@return Rect
function R:Set(x, y, width, height)
  self.x = x or 0; self.y = y or 0; self.width = width or 0; self.height = height or 0
  return self
end
---A copy.
---@return Rect
function R:Clone() return R.New(self.x, self.y, self.width, self.height) end
-- a point (Vector2, or Vector3 with z left out) inside: the minimum edges belong to it, the maximum ones do not
---True when the point lies inside: min edges in, max edges out (a Vector3's z left out).
---@param p Vector2|Vector3
---@return boolean
function R:Contains(p)
  return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height
end
---True when the two rectangles overlap.
---@param o Rect
---@return boolean
function R:Overlaps(o)
  return o.x + o.width > self.x and o.x < self.x + self.width and o.y + o.height > self.y and o.y < self.y + self.height
end
derived(R, {
  xMin = function(r) return r.x end,
  yMin = function(r) return r.y end,
  xMax = function(r) return r.x + r.width end,
  yMax = function(r) return r.y + r.height end,
  position = function(r) return V2.New(r.x, r.y) end,
  size = function(r) return V2.New(r.width, r.height) end,
  center = function(r) return V2.New(r.x + r.width * 0.5, r.y + r.height * 0.5) end,
  min = function(r) return V2.New(r.x, r.y) end,
  max = function(r) return V2.New(r.x + r.width, r.y + r.height) end,
}, {
  xMin = function(r, v) r.width = r.x + r.width - v; r.x = v end,
  yMin = function(r, v) r.height = r.y + r.height - v; r.y = v end,
  xMax = function(r, v) r.width = v - r.x end,
  yMax = function(r, v) r.height = v - r.y end,
  position = function(r, v) r.x = v.x; r.y = v.y end,
  size = function(r, v) r.width = v.x; r.height = v.y end,
  center = function(r, v) r.x = v.x - r.width * 0.5; r.y = v.y - r.height * 0.5 end,
  min = function(r, v) r.width = r.x + r.width - v.x; r.height = r.y + r.height - v.y; r.x = v.x; r.y = v.y end,
  max = function(r, v) r.width = v.x - r.x; r.height = v.y - r.y end,
})
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
---(0, 0, 0, 0).
---@return Rect
R.zero = function() return R.New(0, 0, 0, 0) end

-- ---------------------------------------------------------------- Ray

-- origin and direction, both Vector3s; New normalises the direction.
---A ray: a Lua table, not a host object.
---@class Ray
---@field origin Vector3
---@field direction Vector3
Ray = class("Ray")
local RY = Ray

---A new ray; the direction is normalised.
---@param origin? Vector3
---@param direction? Vector3
---@return Ray
function RY.New(origin, direction)
  local o, d = origin or V3.zero(), direction or V3.zero()
  return setmetatable({ origin = V3.New(o.x, o.y, o.z), direction = V3.New(d.x, d.y, d.z):Normalize() }, RY)
end
---The origin and the direction.
---@return Vector3, Vector3
function RY:Get() return self.origin, self.direction end
---A copy.
---@return Ray
function RY:Clone() return setmetatable({ origin = self.origin:Clone(), direction = self.direction:Clone() }, RY) end
---The point at distance along the ray.
---@param distance number
---@return Vector3
function RY:GetPoint(distance)
  local o, d = self.origin, self.direction
  return V3.New(o.x + d.x * distance, o.y + d.y * distance, o.z + d.z * distance)
end
RY.__eq = function(a, b) return a.origin == b.origin and a.direction == b.direction end
RY.__tostring = function(r)
  local o, d = r.origin, r.direction
  return format("Origin: (%.2f, %.2f, %.2f), Dir: (%.2f, %.2f, %.2f)", o.x, o.y, o.z, d.x, d.y, d.z)
end

-- ---------------------------------------------------------------- Bounds

-- An axis-aligned box: center and size (Vector3s); extents (half the size), min and max read as
-- fields too, and setting one of them keeps the others' meaning (min keeps max, max keeps min).
---An axis-aligned box: a Lua table, not a host object. The derived fields are computed when read and can be assigned.
---@class Bounds
---@field center Vector3
---@field size Vector3
---@field extents Vector3 derived: half the size
---@field min Vector3 derived: setting it keeps max
---@field max Vector3 derived: setting it keeps min
Bounds = class("Bounds")
local B = Bounds

---A new box.
---@param center? Vector3
---@param size? Vector3
---@return Bounds
function B.New(center, size)
  local c, s = center or V3.zero(), size or V3.zero()
  return setmetatable({ center = V3.New(c.x, c.y, c.z), size = V3.New(s.x, s.y, s.z) }, B)
end
---The center and the size.
---@return Vector3, Vector3
function B:Get() return self.center, self.size end
---A copy.
---@return Bounds
function B:Clone() return B.New(self.center, self.size) end
---Sets the box from its two corners.
---@param lo Vector3
---@param hi Vector3
function B:SetMinMax(lo, hi)
  self.size = V3.New(hi.x - lo.x, hi.y - lo.y, hi.z - lo.z)
  self.center = V3.New((lo.x + hi.x) * 0.5, (lo.y + hi.y) * 0.5, (lo.z + hi.z) * 0.5)
end
-- a point inside or on a face
---True when the point lies inside (faces in).
---@param p Vector3
---@return boolean
function B:Contains(p)
  local lo, hi = self.min, self.max
  return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end
-- the boxes share a point (touching faces count)
---True when the two boxes intersect.
---@param o Bounds
---@return boolean
function B:Intersects(o)
  local a, b, c, d = self.min, self.max, o.min, o.max
  return a.x <= d.x and b.x >= c.x and a.y <= d.y and b.y >= c.y and a.z <= d.z and b.z >= c.z
end
-- grows the box to hold the point
---Grows the box to hold the point.
---@param p Vector3
function B:Encapsulate(p)
  local lo, hi = self.min, self.max
  self:SetMinMax(V3.New(min(lo.x, p.x), min(lo.y, p.y), min(lo.z, p.z)), V3.New(max(hi.x, p.x), max(hi.y, p.y), max(hi.z, p.z)))
end
derived(B, {
  extents = function(b) local s = b.size; return V3.New(s.x * 0.5, s.y * 0.5, s.z * 0.5) end,
  min = function(b) local c, s = b.center, b.size; return V3.New(c.x - s.x * 0.5, c.y - s.y * 0.5, c.z - s.z * 0.5) end,
  max = function(b) local c, s = b.center, b.size; return V3.New(c.x + s.x * 0.5, c.y + s.y * 0.5, c.z + s.z * 0.5) end,
}, {
  extents = function(b, v) b.size = V3.New(v.x * 2, v.y * 2, v.z * 2) end,
  min = function(b, v) b:SetMinMax(v, b.max) end,
  max = function(b, v) b:SetMinMax(b.min, v) end,
})
B.__eq = function(a, b) return a.center == b.center and a.size == b.size end
B.__tostring = function(b)
  local c, s = b.center, b.size
  return format("Center: (%.2f, %.2f, %.2f), Extents: (%.2f, %.2f, %.2f)", c.x, c.y, c.z, s.x * 0.5, s.y * 0.5, s.z * 0.5)
end

-- ---------------------------------------------------------------- events

-- An event table: handlers are added with ev:Add(func [, obj]) and removed with ev:Remove(func [, obj]).
-- Calling the table calls every handler in the order added; a handler's error does not stop the
-- others: the errors (with tracebacks) are raised together after the last handler.
---An event table: handlers run in the order added; calling the table runs them all.
---@class Event
---@field name string
---@overload fun(...)
Event = class("Event")
local E = Event

-- An error value as text, whatever it is: a __tostring that raises or returns no string must not
-- stop a dispatch.
local getmetatable_raw, pcall = debug.getmetatable, pcall
local function describe(err)
  local t = type(err)
  if t == "string" then return err end
  if t == "number" then return tostring(err) end
  local mt = getmetatable_raw(err)
  if mt ~= nil and rawget(mt, "__tostring") ~= nil then
    local ok, text = pcall(tostring, err)
    if ok and type(text) == "string" then return text end
  end
  return "(error object is a " .. t .. " value)"
end

-- the message with its traceback; one re-raised with a traceback already attached keeps that one
local find = string.find
local function onerror(err)
  local text = describe(err)
  if find(text, "\nstack traceback:", 1, true) then return text end
  return traceback(text, 2)
end

---A new event table.
---@param name? string
---@return Event
function E.New(name)
  return setmetatable({ name = name, handlers = {}, count = 0, dispatching = false, dirty = false }, E)
end

---Adds a handler, called as func(obj, ...) when obj is given, else func(...).
---@param func function
---@param obj? any
function E:Add(func, obj)
  if type(func) ~= "function" then error("Event.Add: a function is needed, got " .. type(func), 2) end
  self.count = self.count + 1
  self.handlers[self.count] = { func = func, obj = obj }
end

---Removes the handler added with the same func and obj (at once, also while the event runs).
---@param func function
---@param obj? any
function E:Remove(func, obj)
  local hs = self.handlers
  for i = 1, self.count do
    local h = hs[i]
    if h and not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if not self.dispatching then self:Compact() end
end

---Drops removed handlers (done by itself after each run).
function E:Compact()
  if not self.dirty then return end
  local hs, n = self.handlers, 0
  for i = 1, self.count do
    local h = hs[i]
    if not h.removed then n = n + 1; hs[n] = h end
  end
  for i = n + 1, self.count do hs[i] = nil end
  self.count = n
  self.dirty = false
end

---Removes every handler.
function E:Clear()
  for i = 1, self.count do self.handlers[i].removed = true end
  self.dirty = true
  if not self.dispatching then self:Compact() end
end

E.__call = function(self, ...)
  local hs, errors = self.handlers, nil
  local last = self.count
  self.dispatching = true
  for i = 1, last do
    local h = hs[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.func, onerror, h.obj, ...)
      else ok, err = xpcall(h.func, onerror, ...) end
      if not ok then
        errors = errors or {}
        errors[#errors + 1] = describe(err)
      end
    end
  end
  self.dispatching = false
  self:Compact()
  if errors then error(concat(errors, "\n"), 0) end
end

---Runs every frame with the scaled and the unscaled time step: handlers take (dt, unscaledDt).
---@type Event
UpdateBeat = E.New("UpdateBeat")
---Runs after every frame's updates.
---@type Event
LateUpdateBeat = E.New("LateUpdateBeat")
---Runs every fixed step with its time step.
---@type Event
FixedUpdateBeat = E.New("FixedUpdateBeat")

-- ---------------------------------------------------------------- coroutine helpers

-- Waiting coroutines: a list per wake-up moment, swapped while it is served so that a coroutine
-- that waits again lands in the next round.
local frameWaits, endWaits = {}, {}
local running = coroutine.running
local resume, yield, status = coroutine.resume, coroutine.yield, coroutine.status
local stopped = setmetatable({}, { __mode = "k" })

local function wake(co, ...)
  if stopped[co] or status(co) == "dead" then return nil end
  local ok, err = resume(co, ...)
  if not ok then return traceback(co, describe(err)) end
  return nil
end

local function serve(list, dt, udt)
  local n = #list
  if n == 0 then return list end
  local keep, errors = {}, nil
  for i = 1, n do
    local w = list[i]
    local due
    if w.seconds then
      w.left = w.left - (w.realtime and udt or dt)
      due = w.left <= 1e-6
    elseif w.frames then
      w.frames = w.frames - 1
      due = w.frames <= 0
    else
      due = true
    end
    if due then
      local err = wake(w.co)
      if err then errors = errors or {}; errors[#errors + 1] = err end
    elseif not stopped[w.co] then
      keep[#keep + 1] = w
    end
  end
  if errors then return keep, concat(errors, "\n") end
  return keep
end

local function pending(list, extra)
  -- a coroutine may start waiting while its list is served: it joins the fresh list
  for i = 1, #extra do list[#list + 1] = extra[i] end
  return list
end

UpdateBeat:Add(function(dt, udt)
  local current = frameWaits
  frameWaits = {}
  local keep, err = serve(current, dt or 0, udt or dt or 0)
  frameWaits = pending(keep, frameWaits)
  if err then error(err, 0) end
end)

LateUpdateBeat:Add(function()
  local current = endWaits
  endWaits = {}
  local keep, err = serve(current, 0, 0)
  endWaits = pending(keep, endWaits)
  if err then error(err, 0) end
end)

local function current(name)
  local co, main = running()
  if co == nil or main then error("coroutine." .. name .. " must be called inside a coroutine started with coroutine.start", 3) end
  return co
end

-- Starts f(...) as a coroutine at once; it runs up to its first wait. Returns the coroutine.
---Starts f(...) as a coroutine at once; it runs up to its first wait.
---@param f function
---@param ... any
---@return thread
function coroutine.start(f, ...)
  local co = coroutine.create(f)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, describe(err)), 2) end
  return co
end

-- Waits t seconds of game time (scaled), or of real time when realtime is true.
---Waits t seconds of game time (real time when realtime is true). Only inside coroutine.start.
---@param t number
---@param realtime? boolean
function coroutine.wait(t, realtime)
  local co = current("wait")
  frameWaits[#frameWaits + 1] = { co = co, seconds = true, left = t or 0, realtime = realtime }
  return yield()
end

-- Waits n frames (1 by default).
---Waits n frames (1 by default). Only inside coroutine.start.
---@param n? integer
function coroutine.step(n)
  local co = current("step")
  frameWaits[#frameWaits + 1] = { co = co, frames = n or 1 }
  return yield()
end

-- Waits until the end of the current frame (after every frame update).
---Waits until after this frame's updates. Only inside coroutine.start.
function coroutine.waitforendofframe()
  local co = current("waitforendofframe")
  endWaits[#endWaits + 1] = { co = co }
  return yield()
end

-- Stops a started coroutine: it is never resumed again.
---Stops a started coroutine for good.
---@param co thread
function coroutine.stop(co)
  if co then stopped[co] = true end
end
