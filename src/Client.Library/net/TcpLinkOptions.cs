using System.Net;
using System.Net.Sockets;

namespace Client.Library.Net;

/// <summary>Settings of a <see cref="RawTCP"/> link that its public constructor does not take.</summary>
public sealed class TcpLinkOptions
{
    public const int DefaultMaxFrameBytes = 16 * 1024 * 1024;

    public static readonly TcpLinkOptions Default = new();

    /// <summary>Largest payload accepted in either direction; a longer frame is an error that ends the link.</summary>
    public int MaxFrameBytes { get; init; } = DefaultMaxFrameBytes;

    /// <summary>
    /// Starts the asynchronous connect; its task's end is the connect completion. Tests replace it to hold a
    /// completion back. Null means a plain socket connect.
    /// </summary>
    public Func<Socket, IPEndPoint, Task>? Connect { get; init; }
}
