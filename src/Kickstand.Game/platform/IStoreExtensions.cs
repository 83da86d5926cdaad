/// <summary>The purchasing service's platform extras.</summary>
public interface IStoreExtensions
{
    /// <summary>Whether this store can replay earlier purchases.</summary>
    bool SupportsRestore { get; }

    /// <summary>Replays the purchases the player owns through the listener; then reports whether it ran.</summary>
    void RestoreTransactions(Action<bool, string?> finished);
}
