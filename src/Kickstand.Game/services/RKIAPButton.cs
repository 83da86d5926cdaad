using System.Collections;
using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>
    /// A store item on screen: shows the product's price once the store delivers it, buys it when
    /// pressed, and on success raises its event and reports the purchase to attribution and analytics.
    /// The purchase handlers stay subscribed until the purchase ends, whatever else arrives meanwhile.
    /// </summary>
    public class RKIAPButton : Behaviour
    {
        public const string Loading = "Loading...";

        public string productId = "Product ID";
        public ProductType _productType;
        public string _productPrice = Loading;
        public bool isPriceLoaded;
        public Label? _priceTxt;
        public RKIAPCustomEventButton onPurchaseSuccess = new();
        public RKIAPCustomEventButton onPurchaseFail = new();

        bool waiting;
        Action<string, string>? priceHandler;
        Action<PurchaseRecord>? successHandler;
        Action<string>? failHandler;

        /// <summary>Between a press and the end of that purchase.</summary>
        public bool IsWaiting => waiting;

        protected override void Started()
        {
            priceHandler = OnPrice;
            successHandler = OnPurchaseSuccess;
            failHandler = OnPurchaseFailed;
            RKIAPListener.SubscribeProductPrice(priceHandler);
            if (_priceTxt != null) _priceTxt.Text = Loading;
            StartRoutine(LoadItemPriceCR());
        }

        protected override void Destroyed()
        {
            if (priceHandler != null) RKIAPListener.UnsubscribeProductPrice(priceHandler);
            UnsubscribePurchase();
        }

        IEnumerator LoadItemPriceCR()
        {
            yield return new WaitRealSeconds(5f);
            StorePurchaser.Instance?.getProductPrice(productId);
        }

        void OnPrice(string id, string price)
        {
            if (id != productId)
                return;
            Log.Info("OnProductPriceSuccess Product ID: " + productId + " Price: " + price);
            _productPrice = price;
            isPriceLoaded = true;
            if (_priceTxt != null) _priceTxt.Text = price;
        }

        public void purchaseProduct()
        {
            if (successHandler == null || failHandler == null)
                return;
            waiting = true;
            RKIAPListener.SubscribePurchaseSuccess(successHandler);
            RKIAPListener.SubscribePurchaseFail(failHandler);
            var purchaser = StorePurchaser.Instance;
            if (purchaser == null)
            {
                // A game started straight at a scene (no boot) has no store: the player is told, nothing breaks.
                Log.Warning("RKIAPButton: no store purchaser in the game; '" + productId + "' cannot be bought");
                waiting = false;
                EventsManager.ShowNotification.Raise("The store is not available right now.");
                return;
            }
            purchaser.BuyProductID(productId);
        }

        void UnsubscribePurchase()
        {
            waiting = false;
            if (successHandler != null) RKIAPListener.UnsubscribePurchaseSuccess(successHandler);
            if (failHandler != null) RKIAPListener.UnsubscribePurchaseFail(failHandler);
        }

        void OnPurchaseSuccess(PurchaseRecord record)
        {
            if (record.Product.Id != productId)
                return;
            UnsubscribePurchase();
            record.MarkGranted();
            onPurchaseSuccess.Invoke();
            if (TenjinSdkInitializer.initializer is { } attribution)
                attribution.OnProcessPurchase(record);
            RKAnalysisManager.Instance?.CustomEvent(productId + "_Success");
            // The price as a number in the product's own currency, not the shop's display text.
            var price = record.Product.LocalizedPrice;
            try
            {
                PlatformServices.Analytics.LogEvent("IAP_Purchase",
                [
                    new AnalyticsParameter("item_id", record.Product.Id),
                    new AnalyticsParameter("price", (double)price),
                    new AnalyticsParameter("currency", record.Product.IsoCurrencyCode),
                ]);
            }
            catch (Exception e)
            {
                Log.Error("IAP_Purchase could not be logged: " + e.Message);
            }
            Invoke(nameof(StopAppOpen), 1f);
        }

        void OnPurchaseFailed(string error)
        {
            UnsubscribePurchase();
            onPurchaseFail.Invoke();
            Invoke(nameof(StopAppOpen), 1f);
        }

        public void StopAppOpen() => AdConstants.IsAdWasShowing = false;
    }
}
