/// <summary>The install-attribution SDK: a client per key that connects and reports ad revenue and purchases.</summary>
public interface IAttributionSdk
{
    IAttributionClient GetClient(string key);
}
