/// <summary>The device's network reachability.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
