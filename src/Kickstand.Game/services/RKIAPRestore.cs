/*
 * Subscribes to purchase results from Started to Destroyed and forwards each to its own events. A
 * success raises onRestoreSuccess with the product id, whatever the product, and the ad-removal
 * product also switches the ads off. fetchRestoreIds asks the store purchaser to restore earlier
 * purchases.
 */
using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>
    /// Hears every purchase for as long as it lives and turns the ad-removal product into the stored
    /// no-ads state, so buying "remove_ads" through any button removes the ads as a restore does.
    /// </summary>
    public class RKIAPRestore : Behaviour
    {
        public const string RemoveAdsProduct = "remove_ads";

        public RKIAPCustomEventRestore onRestoreSuccess = new();
        public RKIAPCustomEventRestore onRestoreFail = new();

        /// <summary>
        /// Kept in fields so that Destroyed removes the same delegates; they are null if Started
        /// never ran.
        /// </summary>
        Action<PurchaseRecord>? successHandler;
        Action<string>? failHandler;

        protected override void Started()
        {
            successHandler = callRestoreSuccess;
            failHandler = callRestoreFail;
            RKIAPListener.SubscribePurchaseSuccess(successHandler);
            RKIAPListener.SubscribePurchaseFail(failHandler);
        }

        protected override void Destroyed()
        {
            if (successHandler != null) RKIAPListener.UnsubscribePurchaseSuccess(successHandler);
            if (failHandler != null) RKIAPListener.UnsubscribePurchaseFail(failHandler);
        }

        void callRestoreSuccess(PurchaseRecord record)
        {
            string id = record.Product.Id;
            Log.Info("RKIAPRestore: callRestoreSuccess() Product ID: " + id);
            onRestoreSuccess.Invoke(id);
            if (id == RemoveAdsProduct)
            {
                // The ads are disabled before the record is marked, so an exception here leaves it
                // unmarked by this method. Other products are not marked here; their store button
                // does that.
                AdConstants.disableAds();
                record.MarkGranted();
            }
        }

        /// <summary>
        /// A failure report carries an error text and no product id, so listeners receive an empty
        /// string.
        /// </summary>
        void callRestoreFail(string error) => onRestoreFail.Invoke("");

        public void fetchRestoreIds()
        {
            var purchaser = StorePurchaser.Instance;
            if (purchaser == null)
            {
                Log.Error("RKIAPRestore: no store purchaser in the game; nothing to restore from");
                return;
            }
            purchaser.RestorePurchases();
        }
    }
}
