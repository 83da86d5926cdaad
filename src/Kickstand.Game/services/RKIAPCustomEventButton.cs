using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>A store button's event without arguments; a failing listener is logged and the others still run.</summary>
    public sealed class RKIAPCustomEventButton
    {
        readonly List<Action> listeners = new();

        public void AddListener(Action a) => listeners.Add(a);
        public void RemoveListener(Action a) => listeners.Remove(a);

        public void Invoke()
        {
            foreach (var l in listeners.ToArray())
            {
                try { l(); }
                catch (Exception e) { Log.Error("A store button's listener failed: " + e); }
            }
        }
    }
}
