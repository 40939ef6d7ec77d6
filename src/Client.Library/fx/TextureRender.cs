using System.Collections;
using Engine;

namespace Client.Library;

/// <summary>
/// The blurred, quarter-size snapshot of what the main camera shows, put into a raw image: the
/// background that modules show behind a window. Without the blur shader the snapshot is a plain
/// quarter-size copy.
/// </summary>
public sealed class TextureRender : SingletonBehaviour<TextureRender>
{
    public Texture2D? tex;
    public RenderTexture? mRender;
    public int width, height;
    public string ShaderName = BuiltinShaders.Blur;
    public Shader? CurShader;
    private Material? CurMaterial;
    public const int div = 4;
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3.0f;
    public int BlurIterations = 2;

    // Snapshots this service made: only these are ever destroyed by it (a raw image may show a cached texture).
    private readonly HashSet<RenderTexture> _made = new(ReferenceEqualityComparer.Instance);

    protected override void AfterAwake()
    {
        width = Screen.width;
        height = Screen.height;
        CurShader = Shader.Find(ShaderName);
    }

    /// <summary>The blur material, made from the blur shader on first read; none without the shader.</summary>
    public Material? material
    {
        get
        {
            if (CurMaterial == null && CurShader != null) CurMaterial = new Material(CurShader.name, "TextureRenderBlur");
            return CurMaterial;
        }
    }

    /// <summary>Starts the capture into the raw image and returns at once; <paramref name="onFinished"/> runs when it is shown.</summary>
    public void RendererScreen(RawImage? rawImage, Action? onFinished)
    {
        if (rawImage == null || !rawImage.IsAlive)
        {
            Log.Error("TextureRender.RendererScreen needs a raw image");
            onFinished?.Invoke();
            return;
        }
        StartTask(Capture(rawImage, onFinished));
    }

    private IEnumerator Capture(RawImage rawImage, Action? onFinished)
    {
        yield return WaitForEndOfFrame.Instance;
        var cam = Camera.main;
        mRender = new RenderTexture(Math.Max(1, width / div), Math.Max(1, height / div), 16) { name = "TextureRenderCapture" };
        if (cam != null)
        {
            cam.targetTexture = mRender;
            cam.Render();
        }
        else Log.Warning("TextureRender: no main camera, the snapshot is empty");
        RenderTexture.active = mRender;

        if (rawImage.IsAlive)
        {
            ReleaseSnapshot(rawImage);
            var snapshot = new RenderTexture(mRender.width, mRender.height, mRender.depth) { name = "TextureRenderSnapshot" };
            _made.Add(snapshot);
            rawImage.texture = snapshot;
            Blur(mRender, snapshot);
            StageHelper.SetAdaption(rawImage.gameObject);
            StageHelper.SetSelfActive(rawImage.gameObject, true);
        }

        if (cam != null && cam.IsAlive) cam.targetTexture = null;
        RenderTexture.active = null;
        DestroyImmediate(mRender);
        mRender = null;
        onFinished?.Invoke();
    }

    /// <summary>Three passes down and across the source at a sixteenth of its area; a plain copy without the shader.</summary>
    private void Blur(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (CurShader == null || mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        float f = 1f / (1 << DownSampleNum);
        mat.SetFloat("_DownSampleValue", BlurSpreadSize * f);
        source.filterMode = FilterMode.Bilinear;
        int w = source.width >> DownSampleNum, h = source.height >> DownSampleNum;
        var a = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), 0, source.format);
        a.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a, mat, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            mat.SetFloat("_DownSampleValue", BlurSpreadSize * f + i);
            var b = RenderTexture.GetTemporary(a.width, a.height, 0, source.format);
            Graphics.Blit(a, b, mat, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(b.width, b.height, 0, source.format);
            Graphics.Blit(b, a, mat, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>Takes the snapshot away: destroys it when this service made it, hides the image, clears the active target.</summary>
    public void HideRenderTexture(RawImage? rawImage)
    {
        if (rawImage != null && rawImage.IsAlive)
        {
            ReleaseSnapshot(rawImage);
            StageHelper.SetSelfActive(rawImage.gameObject, false);
        }
        RenderTexture.active = null;
    }

    private void ReleaseSnapshot(RawImage rawImage)
    {
        if (rawImage.texture is RenderTexture rt && _made.Remove(rt))
        {
            DestroyImmediate(rt);
            rawImage.texture = null;
        }
    }

    /// <summary>True when the texture is a snapshot this service made and still owns.</summary>
    public bool IsSnapshot(Texture? texture) => texture is RenderTexture rt && _made.Contains(rt);
}
