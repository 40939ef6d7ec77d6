namespace Client.Library;

/// <summary>
/// A web request in flight, as returned by <see cref="SysDelegate.wwwPost"/>.
/// The request channel work fills in its members.
/// </summary>
public abstract class AbstractWWWAdapter
{
}
