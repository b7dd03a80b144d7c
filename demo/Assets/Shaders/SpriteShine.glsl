// A shine band across a sprite, in the sprite's own 0-1 space even when it sits in an atlas:
// the band follows the corner coordinate of the second texture channel, and the soft edge uses
// the sprite's rectangle in its texture (_CorrectUV: min u, min v, max u, max v).
#pragma vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec2 fragCorner;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragCorner = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#pragma fragment
#version 330
in vec2 fragTexCoord;
in vec2 fragCorner;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _CorrectUV;
uniform float _Shine;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 atlas = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 local = (atlas - _CorrectUV.xy) / max(_CorrectUV.zw - _CorrectUV.xy, vec2(1e-6));
    float edge = smoothstep(0.0, 0.08, min(min(local.x, 1.0 - local.x), min(local.y, 1.0 - local.y)));
    float band = 1.0 - smoothstep(0.0, 0.12, abs(fragCorner.x + fragCorner.y - _Shine));
    c.rgb = mix(c.rgb, vec3(1.0), band * 0.7 * edge);
    finalColor = c;
}
