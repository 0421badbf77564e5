{
  "name": "UI/MDefault",
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main() {\n    fragTexCoord = vertexTexCoord;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform float _Gray;\nuniform float _LightValue;\nout vec4 finalColor;\n// _Gray blends towards luminance grey; _LightValue scales the result (1 keeps it).\nvoid main() {\n    vec4 c = texture(texture0, fragTexCoord) * fragColor;\n    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n    vec3 rgb = mix(c.rgb, vec3(l), clamp(_Gray, 0.0, 1.0)) * _LightValue;\n    finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);\n}\n"
}
