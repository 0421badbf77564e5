// GaussBlurEffect: a camera image effect that blurs what the camera drew: one down-sampling pass, then
// BlurIterations rounds of two one-dimensional blur passes, all through the "Vireo/GaussBlurEffect"
// shader. By default it blurs one frame, hands the small blurred image to `callback` and disables
// itself (window backgrounds); with RuntimeBlur it blurs every frame.
// NOTE: blits run after the frame is recorded, so each round reads its spread from a material of its
// own; one shared material would give every round the last round's value.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Client.UI;

public sealed class GaussBlurEffect : CameraEffect
{
    public const string DOWN_SAMPLE_VALUE = "_DownSampleValue";

    public string ShaderName = "Vireo/GaussBlurEffect";
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;
    public bool RuntimeBlur;
    /// <summary>Receives the blurred image (a kept temporary: the receiver releases it).</summary>
    public Action<RenderTexture>? callback;
    public Shader? shader;

    Material? curMaterial;
    readonly List<Material> roundMaterials = [];
    bool shaderResolved;
    bool warnedNoShader;

    public Shader? CurShader
    {
        get
        {
            if (!shaderResolved)
            {
                shaderResolved = true;
                shader = ShaderManager.GetShader(ShaderName);
            }
            return shader;
        }
    }

    public Material? CurMaterial
    {
        get
        {
            if (curMaterial is null && CurShader is { } s)
                curMaterial = new Material(s) { Name = "GaussBlurEffect (hidden)" };
            return curMaterial;
        }
    }

    /// <summary>Blurs the next frame the camera draws and hands the image to <paramref name="cb"/>.</summary>
    public void GrabBlurImage(Action<RenderTexture>? cb)
    {
        callback = cb;
        Enabled = true;
    }

    public void SetBlurParam(int sample, float size, int iterations)
    {
        DownSampleNum = sample;
        BlurSpreadSize = size;
        BlurIterations = iterations;
    }

    /// <summary>The blurred image size for a source size: shifted right by DownSampleNum bits, never below 1.</summary>
    public static (int Width, int Height) BlurSize(int width, int height, int downSampleNum)
    {
        var shift = Math.Clamp(downSampleNum, 0, 30);
        return (Math.Max(1, width >> shift), Math.Max(1, height >> shift));
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = CurMaterial;
        var (w, h) = BlurSize(source.Width, source.Height, DownSampleNum);
        var current = RenderTexture.GetTemporary(w, h);
        if (mat is null)
        {
            // Without the shader the window still gets its background (scaled, not blurred) and its
            // callback; a window waiting for a snapshot that never comes would never open.
            if (!warnedNoShader)
            {
                warnedNoShader = true;
                EngineLog.LogWarning($"GaussBlurEffect: shader \"{ShaderName}\" not found; backgrounds are not blurred");
            }
            Graphics.Blit(source, current);
        }
        else
        {
            float x = 1f / MathF.Pow(2f, Math.Clamp(DownSampleNum, 0, 30));
            mat.SetFloat(DOWN_SAMPLE_VALUE, x * BlurSpreadSize);
            Graphics.Blit(source, current, mat, 0);
            current = BlurRounds(current, mat, x, w, h);
        }
        Graphics.Blit(current, destination);
        if (RuntimeBlur)
        {
            RenderTexture.ReleaseTemporary(current);
            return;
        }
        var cb = callback;
        callback = null;
        Enabled = false;
        if (cb is null)
        {
            RenderTexture.ReleaseTemporary(current);
            return;
        }
        RenderTexture.KeepTemporary(current);
        try
        {
            cb(current);
        }
        catch (Exception e)
        {
            // A failing receiver must not break the frame; the image is its own to release.
            EngineLog.LogException(e);
        }
    }

    RenderTexture BlurRounds(RenderTexture current, Material mat, float x, int w, int h)
    {
        for (int i = 0; i < BlurIterations; i++)
        {
            var round = RoundMaterial(i, mat);
            round.SetFloat(DOWN_SAMPLE_VALUE, x * BlurSpreadSize + i);
            var across = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(current, across, round, 1);
            RenderTexture.ReleaseTemporary(current);
            current = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(across, current, round, 2);
            RenderTexture.ReleaseTemporary(across);
        }
        return current;
    }

    Material RoundMaterial(int i, Material template)
    {
        while (roundMaterials.Count <= i)
            roundMaterials.Add(new Material(template) { Name = "GaussBlurEffect round (hidden)" });
        var m = roundMaterials[i];
        if (!ReferenceEquals(m.Shader, template.Shader)) m.Shader = template.Shader;
        return m;
    }

    protected override void OnDisable() => DropMaterials();

    protected override void OnDestroy()
    {
        DropMaterials();
        callback = null;
    }

    void DropMaterials()
    {
        // Deferred: this frame's recorded blits still name them.
        if (curMaterial is not null) EngineObject.Destroy(curMaterial);
        curMaterial = null;
        foreach (var m in roundMaterials) EngineObject.Destroy(m);
        roundMaterials.Clear();
    }
}
