/// <summary>An alert on screen; completes with the index of the pressed button.</summary>
public interface INativeAlert
{
    event Action<int>? Completed;
}
