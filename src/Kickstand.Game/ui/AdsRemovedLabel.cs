using Kickstand.Engine;

/// <summary>Turns the remove-ads button into a plain "ads removed" note once the stored no-ads state is set.</summary>
public class AdsRemovedLabel : Behaviour
{
    public Action? whenRemoved;
    bool shown;

    protected override void FrameTick()
    {
        if (shown || AdConstants.shouldDisplayAds())
            return;
        shown = true;
        whenRemoved?.Invoke();
    }
}
