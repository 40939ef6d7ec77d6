namespace Client.Library.Crypto;

/// <summary>The command "getRSAKey": calls back once with the reply, or with null when it was empty or failed.</summary>
public interface IDataKeyFront
{
    void CheckRASKey(Action<GetRSAKeyResp?> onFinished);
}

/// <summary>"getRSAKey" on the HTTP front's main channel.</summary>
public sealed class HttpKeyFront : IDataKeyFront
{
    public void CheckRASKey(Action<GetRSAKeyResp?> onFinished) =>
        HttpBehaviour.instance.CheckRASKey(reply => onFinished(reply as GetRSAKeyResp));
}
