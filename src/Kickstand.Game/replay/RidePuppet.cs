using Kickstand.Engine;

/// <summary>
/// A ride bike with its rider that only shows a recording: a copy of the bike's template with
/// everything but its meshes switched off (no physics, no colliders, no sound, no controller).
/// </summary>
public static class RidePuppet
{
    public const float GhostAlpha = 0.35f;

    /// <summary>A puppet of bike <paramref name="bike"/> (1-7), translucent when <paramref name="ghost"/>; null when the bike's template is missing.</summary>
    public static SceneObject? Spawn(int bike, bool ghost = false)
    {
        var template = GameStatHandler.GetBikePrefab($"GameplayBikes/{bike}");
        if (template == null) return null;
        var holder = new SceneObject(ghost ? "Ghost" : "ReplayBike");
        holder.SetActive(false);
        var copy = SceneObject.Instantiate(template, parent: holder.Transform);
        foreach (var b in copy.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (b is MeshRenderer r)
            {
                if (ghost && r.Material is { } m)
                    r.Material = new Material(m.Color.WithAlpha(m.Color.A * GhostAlpha), m.Texture, m.Name + " (ghost)")
                    { TextureScale = m.TextureScale, Unlit = m.Unlit, Gloss = m.Gloss };
                if (ghost) r.CastShadows = false;
                continue;
            }
            b.Enabled = false;
        }
        Untag(copy);
        holder.SetActive(true);
        return copy;
    }

    // Nothing may take a puppet for the player's bike.
    static void Untag(SceneObject o)
    {
        o.Tag = "Untagged";
        o.Layer = Layers.IgnoreRaycast;
        foreach (var c in o.Transform.Children) Untag(c.SceneObject);
    }
}
