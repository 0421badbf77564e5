{
  "name": "Custom/UIBlur",
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main() {\n    fragTexCoord = vertexTexCoord;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec2 _TexelSize;\nuniform float _Radius;\nout vec4 finalColor;\nvoid main() {\n    vec4 sum = vec4(0.0);\n    for (int i = -2; i <= 2; i++)\n        for (int j = -2; j <= 2; j++)\n            sum += texture(texture0, fragTexCoord + vec2(i, j) * _TexelSize * _Radius);\n    finalColor = sum / 25.0 * fragColor;\n}\n"
}
