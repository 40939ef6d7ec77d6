namespace Engine;

/// <summary>Draws the scene once per frame. The window backend draws through Raylib; headless runs have none.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Width and height of the drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void DrawFrame();

    /// <summary>The last drawn frame as RGBA pixels, top row first.</summary>
    PixelImage? CaptureFrame();
}

/// <summary>Reads devices once per frame into the engine's input state.</summary>
public interface IInputBackend
{
    void Poll();
}
