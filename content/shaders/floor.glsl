// The hall's floor: tiles of the floor colour with darker seams every two units, lit by the ambient
// constants and the sun like the built-in lit shader.
#pragma shader Hall/Floor

#pragma vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragWorld;
out vec3 fragNormal;
void main()
{
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#pragma fragment
#version 330
in vec3 fragWorld;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 LightDirection;
uniform vec4 LightColor;
uniform vec4 AmbientLinearR;
uniform vec4 AmbientLinearG;
uniform vec4 AmbientLinearB;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec4 n1 = vec4(n, 1.0);
    vec3 light = max(vec3(dot(AmbientLinearR, n1), dot(AmbientLinearG, n1), dot(AmbientLinearB, n1)), vec3(0.0));
    light += LightColor.rgb * max(dot(n, -LightDirection), 0.0);
    vec2 cell = abs(fract(fragWorld.xz * 0.5) - 0.5);
    float seam = step(0.47, max(cell.x, cell.y));
    finalColor = vec4(colDiffuse.rgb * light * (1.0 - 0.35 * seam), 1.0);
}
