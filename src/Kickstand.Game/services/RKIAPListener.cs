/*
 * Holds four static lists of callbacks, for purchase success, failure, restore and price, and
 * passes each incoming result to the matching list through Raise. As the lists are static,
 * subscribing needs no instance, and an entry stays until it is unsubscribed or the lists are
 * reset. Subscribers therefore have to remove their callbacks when they are done, as the store
 * buttons do when a purchase ends or they are destroyed.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>
    /// Relays the purchasing service's results to whichever buttons are listening, through four static
    /// callbacks. Each listener is called on its own: one that fails is logged and the rest still hear it.
    /// </summary>
    public class RKIAPListener : Behaviour
    {
        static readonly List<Action<PurchaseRecord>> success = new();
        static readonly List<Action<string>> fail = new();
        static readonly List<Action<IAPRestoreIDs>> restore = new();
        static readonly List<Action<string, string>> price = new();

        static RKIAPListener() => StaticState.Register(ResetForTests);

        public static void ResetForTests()
        {
            success.Clear();
            fail.Clear();
            restore.Clear();
            price.Clear();
        }

        /// <summary>
        /// Delegates are equal when method and target match, so a button pressed twice is still
        /// listed once and hears one purchase once.
        /// </summary>
        public static void SubscribePurchaseSuccess(Action<PurchaseRecord> a) { if (!success.Contains(a)) success.Add(a); }
        public static void UnsubscribePurchaseSuccess(Action<PurchaseRecord> a) => success.Remove(a);
        public static void SubscribePurchaseFail(Action<string> a) { if (!fail.Contains(a)) fail.Add(a); }
        public static void UnsubscribePurchaseFail(Action<string> a) => fail.Remove(a);
        public static void SubscribePurchaseRestore(Action<IAPRestoreIDs> a) { if (!restore.Contains(a)) restore.Add(a); }
        public static void UnsubscribePurchaseRestore(Action<IAPRestoreIDs> a) => restore.Remove(a);
        public static void SubscribeProductPrice(Action<string, string> a) { if (!price.Contains(a)) price.Add(a); }
        public static void UnsubscribeProductPrice(Action<string, string> a) => price.Remove(a);

        public static int PurchaseSuccessListeners => success.Count;

        protected override void Started()
        {
            // Keeps this object through scene loads, so results can still arrive after a scene
            // change.
            SceneObject.KeepAcrossLoads(SceneObject);
        }

        public void purchaseSuccessfull(PurchaseRecord record) => Raise(success, l => l(record), "purchaseSuccess");

        public void purchaseFailed(string error) => Raise(fail, l => l(error), "purchaseFail");

        /// <summary>
        /// Parses once, before any listener is called, so a bad report reaches none of them; the
        /// JSON text null is refused too. Absent fields keep their defaults: a report with just a
        /// status arrives with count 0 and null productIds.
        /// </summary>
        public void purchaseRestored(string json)
        {
            IAPRestoreIDs ids;
            try
            {
                ids = IAPRestoreIDs.FromJson(json);
            }
            catch (JsonException e)
            {
                Log.Error("purchaseRestored: the restore report is not JSON of status, count and productIds (" + e.Message + "); ignored");
                return;
            }
            Raise(restore, l => l(ids), "purchaseRestore");
        }

        public void productPriceSuccessFull(string productId, string priceText)
        {
            Log.Info("ProductPriceInfoClassData: " + productId);
            Log.Info("ProductPriceInfoClassData: " + priceText);
            Raise(price, l => l(productId, priceText), "OnProductPriceSuccess");
        }

        static void Raise<T>(List<T> listeners, Action<T> call, string name)
        {
            // The copy matters because a store button unsubscribes from inside its own success or
            // failure callback, and changing the list while it is enumerated would throw. A
            // listener removed during the round is still called in that round.
            foreach (var l in listeners.ToArray())
            {
                try { call(l); }
                catch (Exception e) { Log.Error("A listener of " + name + " failed: " + e); }
            }
        }
    }
}
