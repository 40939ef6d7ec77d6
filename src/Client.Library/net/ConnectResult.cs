namespace Client.Library;

/// <summary>Result of <see cref="VertxBehaviour.Connect"/>.</summary>
public enum ConnectResult
{
    /// <summary>A link was already connected; nothing changed.</summary>
    connected = 0,

    /// <summary>Setting up the connection failed at once.</summary>
    networkError = 1,

    /// <summary>A connection attempt is under way.</summary>
    ok = 2,
}
