using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Client.Library.Binding;
using Engine;

/// <summary>
/// A UI text with inline sprites and links. Links show their text in blue and raise
/// <see cref="onHrefClick"/> with their target when clicked; sprite tags show atlas pictures,
/// drawn by a <see cref="SpriteGraphic"/> among the children and switched between their first
/// <see cref="AnimNum"/> frames every 0.5 s of game time.
/// </summary>
[RegisterComponent]
[LuaType]
public class InlineText : Text, IPointerClickHandler
{
    /// <summary>Vertical shift added to every sprite corner.</summary>
    public float Offset = -18;

    private static readonly Regex m_spriteTagRegex = new(InlineMarkup.SpriteTagPattern, RegexOptions.Singleline | RegexOptions.Compiled);

    internal List<InlineSpriteInfor> listSprite = [];
    internal SpriteAsset? m_spriteAsset;
    internal List<SpriteTagInfor> listTagInfor = [];

    [Serialized] internal SpriteGraphic? m_spriteGraphic;
    [Serialized] internal CanvasRenderer? m_spriteCanvasRenderer;

    public int AnimNum = 2;

    internal List<int> m_AnimIndex = [];
    internal Dictionary<int, SpriteTagInfor[]> m_AnimSpiteTag = [];
    internal Dictionary<int, InlineSpriteInfor[]> m_AnimSpriteInfor = [];
    internal string m_OutputText = "";
    private float _spriteSwitchTimer;
    internal int _currSpriteIndex;
    private readonly float _spriteSwitchSpeed = 2;
    internal readonly List<HrefInfo> m_HrefInfos = [];
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_HrefRegex = new(InlineMarkup.HrefPattern, RegexOptions.Singleline | RegexOptions.Compiled);
    private HrefClickEvent m_OnHrefClick = new();

    private readonly Mesh _spriteMesh = new();
    private string? _parsedText;
    private SpriteAsset? _parsedAsset;
    private int _parse, _builtParse = -1, _builtVersion = -1;

    /// <summary>A link of the current text.</summary>
    public class HrefInfo : HrefRecord;

    /// <summary>Raised with a link's target when the link is clicked.</summary>
    [LuaType]
    public class HrefClickEvent : UIEvent<string>;

    [LuaCallable]
    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? new HrefClickEvent();
    }

    protected override string shownText
    {
        get
        {
            EnsureParsed();
            return m_OutputText;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        alignByGeometry = true;
        FindSpriteGraphic();
        SetVerticesDirty();
    }

    private void FindSpriteGraphic()
    {
        if (m_spriteGraphic == null) m_spriteGraphic = GetComponentInChildren<SpriteGraphic>();
        if (m_spriteGraphic != null && m_spriteCanvasRenderer == null) m_spriteCanvasRenderer = m_spriteGraphic.GetComponentInChildren<CanvasRenderer>();
        if (m_spriteGraphic != null) m_spriteAsset = m_spriteGraphic.m_spriteAsset;
    }

    /// <summary>Rewrites the links and records the sprite tags of the new text.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        var source = text ?? "";
        _parsedText = source;
        _parsedAsset = m_spriteAsset;
        _parse++;
        m_OutputText = InlineMarkup.GetOutputText(source, s_TextBuilder, s_HrefRegex, m_HrefInfos);
        listTagInfor = [];
        m_AnimIndex = [];
        m_AnimSpiteTag = [];
        foreach (Match m in m_spriteTagRegex.Matches(m_OutputText))
        {
            if (m_spriteAsset == null) break;
            var frames = InlineMarkup.Frames(m, m_spriteAsset);
            if (frames == null) continue;
            int ordinal = listTagInfor.Count;
            listTagInfor.Add(frames[0]);
            m_AnimSpiteTag[ordinal] = frames;
            m_AnimIndex.Add(ordinal);
        }
    }

    private void EnsureParsed()
    {
        // A template may add the sprite graphic (and its atlas) after this text was enabled.
        if (m_spriteGraphic == null) FindSpriteGraphic();
        else if (!ReferenceEquals(m_spriteGraphic.m_spriteAsset, m_spriteAsset)) m_spriteAsset = m_spriteGraphic.m_spriteAsset;
        if (_parsedText == null || !string.Equals(_parsedText, text ?? "", StringComparison.Ordinal) || !ReferenceEquals(_parsedAsset, m_spriteAsset))
            SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var gen = Populate(shownText, mesh.PixelScale);
        // The sprites and links follow the vertices only when the text was laid out anew.
        if (gen.version != _builtVersion || _parse != _builtParse)
        {
            _builtVersion = gen.version;
            _builtParse = _parse;
            foreach (var tag in listTagInfor) InlineMarkup.BlankPlaceholder(gen, tag.index);
            var verts = InlineMarkup.MeshVertices(gen);
            CalcQuadTag(verts);
            DrawSprite();
            InlineMarkup.LinkBoxes(m_HrefInfos, verts);
        }
        TextGenerator.EmitQuads(mesh, gen.verts, gen.vertexCount - 4, gen.characters);
    }

    /// <summary>Makes the text's mesh now, as a draw would (tests and tools read its sprites and links).</summary>
    internal void Rebuild(float pixelScale = 1f)
    {
        var mesh = new UIMesh { PixelScale = pixelScale };
        PopulateMesh(mesh);
    }

    private void CalcQuadTag(List<UIVertex> verts)
    {
        listSprite = [];
        m_AnimSpriteInfor = [];
        if (m_spriteAsset == null) return;
        var shift = new Vector3(0, Offset, 0);
        for (int t = 0; t < listTagInfor.Count; t++)
        {
            var frames = m_AnimSpiteTag[t];
            var quads = new InlineSpriteInfor[frames.Length];
            for (int f = 0; f < frames.Length; f++) quads[f] = InlineMarkup.Quad(frames[f], verts, Vector3.Zero, shift, m_spriteAsset);
            listSprite.Add(quads[0]);
            m_AnimSpriteInfor[t] = quads;
        }
    }

    private void DrawSprite() => InlineMarkup.Draw(listSprite, _spriteMesh, m_spriteCanvasRenderer, m_spriteGraphic);

    protected override void Update()
    {
        _spriteSwitchTimer += Time.deltaTime;
        if (_spriteSwitchTimer < 1f / _spriteSwitchSpeed) return;
        foreach (var ordinal in m_AnimIndex)
        {
            if (!m_AnimSpriteInfor.TryGetValue(ordinal, out var quads) || ordinal >= listSprite.Count) continue;
            listSprite[ordinal] = _currSpriteIndex < quads.Length ? quads[_currSpriteIndex] : quads[0];
        }
        DrawSprite();
        _spriteSwitchTimer = 0;
        if (++_currSpriteIndex >= AnimNum) _currSpriteIndex = 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local);
        if (InlineMarkup.Hit(m_HrefInfos, local) is { } target) m_OnHrefClick.Invoke(target);
    }
}
