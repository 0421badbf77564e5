{
  "name": "UI/LineTint",
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main() {\n    fragTexCoord = vertexTexCoord;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 _TintColor;\nout vec4 finalColor;\n// A line: its texture times its vertex colour times the tint its effect animates.\nvoid main() {\n    finalColor = texture(texture0, fragTexCoord) * fragColor * _TintColor;\n}\n"
}