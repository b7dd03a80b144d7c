-- Lists and pagers: a 10,000-item list, a 3-column grid, a pager with dots, a carousel and a
-- navigation pager. The host keeps only a few item nodes for each; this script fills them.
local Text = Lantern.Engine.UI.Text
local Image = Lantern.Engine.UI.Image

local screen = { title = "Lists" }

local CELL_COLORS = {
    Color.New(0.24, 0.49, 0.69, 1), Color.New(0.51, 0.64, 0.80, 1),
    Color.New(0.86, 0.63, 0.35, 1), Color.New(0.76, 0.33, 0.29, 1),
}
local DOT_ON, DOT_OFF = Color.New(1, 1, 1, 1), Color.New(0.35, 0.38, 0.46, 1)

local function find(node, path)
    local child = Util.Child(node, path)
    if child == nil then error("Lists.template has no node " .. path) end
    return child
end

function screen.open(parent)
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Lists/Lists.template"):Instantiate(parent)
    local templates = find(view, "Templates")

    -- each pool node's label, found once when the node is made
    local labels = {}
    local function remember(node) labels[node] = find(node, "Label"):GetComponent(Text) end

    local list = find(view, "List/Content"):GetComponent(UILayout)
    list.onCreate = remember
    list.onUpdate = function(node, index) labels[node].text = "Item " .. index end
    list.ItemRenderer = find(templates, "Row")
    list:SetDataCount(10000)

    local grid = find(view, "Grid/Content"):GetComponent(UILayout)
    grid.onCreate = remember
    grid.onUpdate = function(node, index)
        labels[node].text = tostring(index)
        node:GetComponent(Image).color = CELL_COLORS[(index - 1) % #CELL_COLORS + 1]
    end
    grid.ItemRenderer = find(templates, "Cell")
    grid:SetDataCount(300)

    local dots = find(view, "Dots")
    local function showPage(page)
        for i = 1, 4 do find(dots, "Dot" .. i):GetComponent(Image).color = i == page and DOT_ON or DOT_OFF end
    end
    find(view, "Pager"):GetComponent(UIScrollPage).onFinish = showPage
    showPage(1)

    local carousel = find(view, "Carousel"):GetComponent(UIPageScale)
    carousel.onCreate = remember
    carousel.onUpdate = function(node, page)
        labels[node].text = "Card " .. page
        node:GetComponent(Image).color = CELL_COLORS[(page - 1) % #CELL_COLORS + 1]
    end
    coroutine.start(function()
        coroutine.step() -- the carousel takes its template once it has started
        carousel.ItemRender = find(templates, "Card")
        carousel:SetDataCount(12)
    end)

    local navi = find(view, "Navi"):GetComponent(UINaviPage)
    navi:Init()
    navi:Refresh()
    return view
end

return screen
