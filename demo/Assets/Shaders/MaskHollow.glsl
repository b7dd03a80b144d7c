// Darkens everything outside a rectangle: centre (_centerX, _centerY) +- half-size (_sizeX, _sizeY),
// all in 0-1 coordinates of the mask image (which covers the screen), y up as the UI places things.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _centerX;
uniform float _centerY;
uniform float _sizeX;
uniform float _sizeY;
out vec4 finalColor;

void main()
{
    // texture rows run top first, the UI's y runs up
    vec2 p = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 d = abs(p - vec2(_centerX, _centerY));
    if (d.x < _sizeX && d.y < _sizeY) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
