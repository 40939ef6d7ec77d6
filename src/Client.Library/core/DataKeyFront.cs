namespace Client.Library.Crypto;

/// <summary>The command "getRSAKey": calls back once with the reply, or with null when it was empty or failed.</summary>
public interface IDataKeyFront
{
    void CheckRASKey(Action<GetRSAKeyResp?> onFinished);
}
