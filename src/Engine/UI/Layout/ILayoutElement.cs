namespace Engine;

/// <summary>A component that tells layout its minimum, preferred and flexible sizes.</summary>
public interface ILayoutElement
{
    /// <summary>Called children first, before the sizes along that axis are read.</summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Of several elements on one object, the highest priority that gives a size (>= 0) wins.</summary>
    int layoutPriority { get; }
}

/// <summary>A component that sizes or places rects; called parents first, width before height.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>Sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Takes its object out of its parent's layout when <see cref="ignoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
