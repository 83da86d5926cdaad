/// <summary>The crash-reporting service's collection switch.</summary>
public interface ICrashReporting
{
    bool CollectionEnabled { get; set; }
}
