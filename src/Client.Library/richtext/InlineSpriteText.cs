/*
 * Turns marked-up text into a mesh, sprite quads and clickable link areas. SetVerticesDirty parses
 * the text into output text, link records and one frame array per sprite tag; OnPopulateMesh lays
 * that output out, and CalcQuadTag derives the quads from the resulting vertices. The quads stay
 * in m_AnimSpriteInfor, and the SpriteGraphicManager is told to update. OnPointerClick tests the
 * link boxes made in that same mesh pass, so parsing has to come before layout, and layout before
 * hits.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// A UI text with inline sprites and links whose sprites the scene's one
/// <see cref="SpriteGraphicManager"/> draws and animates (8 steps of 0.1 s).
/// </summary>
[RegisterComponent]
public class InlineSpriteText : Text, IPointerClickHandler
{
    private static readonly Regex m_spriteTagRegex = new(InlineMarkup.SpriteTagPattern, RegexOptions.Singleline | RegexOptions.Compiled);

    internal SpriteAsset? m_spriteAsset;
    internal SpriteGraphic? m_spriteGraphic;
    internal CanvasRenderer? m_spriteCanvasRenderer;
    [Serialized] internal SpriteGraphicManager? m_SGManager;

    public int AnimNum = 8;

    internal List<SpriteTagInfor[]> m_AnimSpiteTag = [];
    /// <summary>
    /// Runs parallel to m_AnimSpiteTag: entry n holds one quad per frame of tag entry n.
    /// </summary>
    internal List<InlineSpriteInfor[]>? m_AnimSpriteInfor;
    internal string m_OutputText = "";
    internal List<UIVertex>? _OldVerts;
    internal readonly List<HrefInfo> m_HrefInfos = [];
    /// <summary>
    /// Shared by the instances; GetOutputText clears it before use, so parses must not overlap.
    /// </summary>
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_HrefRegex = new(InlineMarkup.HrefPattern, RegexOptions.Singleline | RegexOptions.Compiled);
    private HrefClickEvent m_onHrefClick = new();

    private string? _parsedText;
    private SpriteAsset? _parsedAsset;
    /// <summary>
    /// The built values start at -1 while _parse starts at 0, so the first mesh pass takes the
    /// rebuild branch.
    /// </summary>
    private int _parse, _builtParse = -1, _builtVersion = -1;

    /// <summary>A link of the current text.</summary>
    public class HrefInfo : HrefRecord;

    /// <summary>Raised with a link's target when the link is clicked.</summary>
    public class HrefClickEvent : UIEvent<string>;

    public HrefClickEvent onHrefClick
    {
        get => m_onHrefClick;
        set => m_onHrefClick = value ?? new HrefClickEvent();
    }

    protected override string shownText
    {
        get
        {
            // Catches a text or atlas that changed since the last parse; a null text compares as
            // empty, so it does not parse again on each read.
            if (_parsedText == null || !string.Equals(_parsedText, text ?? "", StringComparison.Ordinal) || !ReferenceEquals(_parsedAsset, m_spriteAsset))
                SetVerticesDirty();
            return m_OutputText;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        alignByGeometry = true;
        if (m_SGManager == null) m_SGManager = SceneObject.FindObjectsOfType<SpriteGraphicManager>().FirstOrDefault();
        if (m_SGManager != null)
        {
            m_spriteGraphic = m_SGManager.GetComponent<SpriteGraphic>();
            m_spriteCanvasRenderer = m_SGManager.GetComponent<CanvasRenderer>();
            if (m_spriteGraphic != null) m_spriteAsset = m_spriteGraphic.m_spriteAsset;
        }
        // Comes after the atlas lookup, because a parse without an atlas records no sprite tags.
        SetVerticesDirty();
    }

    /// <summary>Rewrites the links and records the sprite tags of the new text.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        var source = text ?? "";
        _parsedText = source;
        _parsedAsset = m_spriteAsset;
        _parse++;
        // Refills m_HrefInfos with records that have no boxes yet, so clicks hit no link until the
        // next mesh pass.
        m_OutputText = InlineMarkup.GetOutputText(source, s_TextBuilder, s_HrefRegex, m_HrefInfos);
        m_AnimSpiteTag = [];
        // Matches the rewritten text, since tag indexes must fit the laid-out characters: "<a
        // href=x>hi</a>" grows from 16 to 22 characters, moving a tag right behind it from index
        // 16 to 22.
        foreach (Match m in m_spriteTagRegex.Matches(m_OutputText))
        {
            if (m_spriteAsset == null) break;
            if (InlineMarkup.Frames(m, m_spriteAsset) is { } frames) m_AnimSpiteTag.Add(frames);
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        // Reading shownText may parse again and raise _parse, so this has to precede the
        // comparison below.
        var gen = Populate(shownText, mesh.PixelScale);
        if (gen.version != _builtVersion || _parse != _builtParse)
        {
            _builtVersion = gen.version;
            _builtParse = _parse;
            // The frames of a tag share one index, so blanking the first frame's placeholder
            // covers them all.
            foreach (var frames in m_AnimSpiteTag) InlineMarkup.BlankPlaceholder(gen, frames[0].index);
            var verts = InlineMarkup.MeshVertices(gen);
            CalcQuadTag(verts);
            if (m_SGManager != null && m_SGManager.IsAlive) m_SGManager.UpdateSpriteInfor();
            InlineMarkup.LinkBoxes(m_HrefInfos, verts);
        }
        TextGenerator.EmitQuads(mesh, gen.verts, gen.vertexCount - 4, gen.characters);
    }

    /// <summary>Makes the text's mesh now, as a draw would.</summary>
    internal void Rebuild(float pixelScale = 1f) => PopulateMesh(new UIMesh { PixelScale = pixelScale });

    /// <summary>Rebuilds the sprite quads from the kept vertex list, when there is one.</summary>
    public void UpdateSpriteInfor()
    {
        if (_OldVerts != null) CalcQuadTag(_OldVerts);
    }

    private void CalcQuadTag(List<UIVertex> verts)
    {
        m_AnimSpriteInfor = [];
        // Kept even without an atlas, so UpdateSpriteInfor can recompute the quads later without a
        // new layout.
        _OldVerts = verts;
        if (m_spriteAsset == null) return;
        // Sprites are drawn in the manager's space: the world offset between text and manager is added unscaled.
        var shift = m_SGManager != null && m_SGManager.IsAlive ? transform.position - m_SGManager.transform.position : Vector3.Zero;
        foreach (var frames in m_AnimSpiteTag)
        {
            var quads = new InlineSpriteInfor[frames.Length];
            for (int f = 0; f < frames.Length; f++) quads[f] = InlineMarkup.Quad(frames[f], verts, shift, Vector3.Zero, m_spriteAsset);
            m_AnimSpriteInfor.Add(quads);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local);
        if (InlineMarkup.Hit(m_HrefInfos, local) is { } target) m_onHrefClick.Invoke(target);
    }
}
