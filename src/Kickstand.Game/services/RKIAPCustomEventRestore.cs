/*
 * Keeps a list of callbacks and passes each the product id, catching exceptions one by one so that
 * a failure does not stop the rest.
 */
using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>The restore component's event with the restored product id.</summary>
    public sealed class RKIAPCustomEventRestore
    {
        readonly List<Action<string>> listeners = new();

        public void AddListener(Action<string> a) => listeners.Add(a);
        public void RemoveListener(Action<string> a) => listeners.Remove(a);

        public void Invoke(string productId)
        {
            // Iterates over a copy, so a listener may add or remove listeners during the call.
            foreach (var l in listeners.ToArray())
            {
                try { l(productId); }
                catch (Exception e) { Log.Error("A restore listener failed: " + e); }
            }
        }
    }
}
