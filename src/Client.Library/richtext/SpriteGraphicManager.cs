using Engine;

/// <summary>
/// Collects the sprites of every active <see cref="InlineSpriteText"/> in the scene, draws them on
/// its own <see cref="SpriteGraphic"/> and steps their frames every 0.1 s of game time.
/// </summary>
[RegisterComponent]
public class SpriteGraphicManager : Behaviour
{
    internal List<InlineSpriteInfor> listSprite = [];

    public int AnimNum = 8;

    internal List<InlineSpriteInfor[]>? m_AnimSpriteInfor;
    private float fTime;
    internal int iIndex;

    private readonly Mesh _mesh = new();

    /// <summary>Collects every active text's sprites (frame 0 of each) and draws them.</summary>
    public void UpdateSpriteInfor()
    {
        listSprite = [];
        m_AnimSpriteInfor = [];
        foreach (var text in SceneObject.FindObjectsOfType<InlineSpriteText>())
        {
            if (!text.isActiveAndEnabled || text.m_AnimSpriteInfor == null) continue;
            text.UpdateSpriteInfor();
            foreach (var quads in text.m_AnimSpriteInfor)
            {
                m_AnimSpriteInfor.Add(quads);
                listSprite.Add(quads[0]);
            }
        }
        Draw();
    }

    private void Draw() => InlineMarkup.Draw(listSprite, _mesh, GetComponent<CanvasRenderer>(), GetComponent<SpriteGraphic>());

    protected override void Update()
    {
        if (m_AnimSpriteInfor == null) return;
        fTime += Time.deltaTime;
        if (fTime < 0.1f) return;
        UpdateSpriteInfor();
        for (int i = 0; i < m_AnimSpriteInfor.Count && i < listSprite.Count; i++)
        {
            var quads = m_AnimSpriteInfor[i];
            listSprite[i] = iIndex < quads.Length ? quads[iIndex] : quads[0];
        }
        Draw();
        fTime = 0;
        if (++iIndex >= AnimNum) iIndex = 0;
    }
}
