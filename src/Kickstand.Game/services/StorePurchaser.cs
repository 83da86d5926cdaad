/*
 * Keeps one store connection in static fields, so it outlives any single component and a later
 * StorePurchaser finds it already made. Started asks for the connection, and the answer comes back
 * through OnInitialized or OnInitializeFailed; buying, pricing and restoring do nothing until
 * OnInitialized has run. The outcome of a purchase also arrives by callback, in ProcessPurchase or
 * OnPurchaseFailed, and is passed on to the listener. ProcessPurchase then tells the store whether
 * the purchase is finished or must stay pending.
 */
using Kickstand.Engine;

namespace RKNativeIAP
{
    /// <summary>
    /// Owns the connection to the platform's purchasing service for the whole run: initialises it
    /// with the configured products, starts purchases, asks prices and restores, and passes the
    /// service's answers to the listener. A purchase nobody took is left pending with the store, which
    /// hands it over again at the next start or restore, so a paid purchase is never dropped.
    /// </summary>
    public class StorePurchaser : Behaviour, IStoreListener
    {
        public RKIAPListener? listener;
        /// <summary>
        /// Set by BuyProductID before the product is looked up, so it can also hold an id the store
        /// does not know or cannot sell. It is not cleared when the purchase ends.
        /// </summary>
        public string _currentProductID = "";
        public string[] IAP_SKUS_Consumables = [];
        public string[] IAP_SKUS_NonConsumables = [];

        /// <summary>
        /// OnInitialized fills this and the extension provider together, and IsInitialized needs
        /// both.
        /// </summary>
        static IStoreController? m_StoreController;
        static IStoreExtensions? m_StoreExtensionProvider;
        static StorePurchaser? instance;
        /// <summary>
        /// True from the Initialize request until either callback answers, so a second request
        /// cannot start in between.
        /// </summary>
        static bool initializing;

        static StorePurchaser() => StaticState.Register(ResetForTests);

        public static void ResetForTests()
        {
            m_StoreController = null;
            m_StoreExtensionProvider = null;
            instance = null;
            initializing = false;
        }

        /// <summary>
        /// The cached component is looked up again once it is destroyed. The result is null when
        /// there is no current world or no active StorePurchaser in it.
        /// </summary>
        public static StorePurchaser? Instance
        {
            get
            {
                if (instance == null || instance.IsDestroyed)
                    instance = World.Current?.FindFirstActive<StorePurchaser>();
                return instance;
            }
        }

        protected override void Started()
        {
            SceneObject.KeepAcrossLoads(SceneObject);
            if (m_StoreController == null)
                InitializePurchasing();
        }

        public void InitializePurchasing()
        {
            if (IsInitialized() || initializing)
                return;
            var products = new List<(string, StoreProductKind)>();
            foreach (var id in IAP_SKUS_Consumables) products.Add((id, StoreProductKind.Consumable));
            foreach (var id in IAP_SKUS_NonConsumables) products.Add((id, StoreProductKind.NonConsumable));
            // Set before the call, because an answer given inside Initialize clears it; set
            // afterwards, it would stay true and block later attempts.
            initializing = true;
            PlatformServices.Purchasing.Initialize(products, this);
        }

        public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            Log.Info("OnInitialized: PASS");
            initializing = false;
            m_StoreController = controller;
            m_StoreExtensionProvider = extensions;
        }

        public void OnInitializeFailed(string reason, string? message)
        {
            // With the flag cleared, another call to InitializePurchasing can try again; nothing
            // is retried from here.
            initializing = false;
            Log.Warning("OnInitializeFailed InitializationFailureReason:" + reason);
            if (message != null)
                Log.Warning("On Initialized Failed");
        }

        public void BuyProductID(string productId)
        {
            if (!IsInitialized())
            {
                Log.Info("BuyProductID FAIL. Not initialized.");
                return;
            }
            _currentProductID = productId;
            var product = m_StoreController!.WithId(productId);
            if (product != null && product.AvailableToPurchase)
            {
                Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.Id));
                m_StoreController.InitiatePurchase(product);
            }
            else
            {
                Log.Info("BuyProductID:" + " FAIL. Not purchasing product, either is not found or is not available for purchase");
            }
        }

        /// <summary>
        /// The price comes back through the listener's productPriceSuccessFull, not as a return
        /// value. Before initialisation, or for an id the store does not know, no callback is made.
        /// </summary>
        public void getProductPrice(string productId)
        {
            if (string.IsNullOrEmpty(productId))
            {
                Log.Info("getProductPrice: Fail...");
                return;
            }
            if (IsInitialized() && m_StoreController!.WithId(productId) is { } product)
                Listener?.productPriceSuccessFull(productId, product.LocalizedPriceString);
        }

        public void RestorePurchases()
        {
            if (!IsInitialized())
            {
                Log.Info("RestorePurchases FAIL. Not initialized.");
                return;
            }
            if (m_StoreExtensionProvider!.SupportsRestore)
            {
                Log.Info("RestorePurchases started ...");
                // This callback only logs how the restore request went; purchases themselves are
                // taken in ProcessPurchase.
                m_StoreExtensionProvider.RestoreTransactions((ok, error) =>
                    Log.Info("RestorePurchases continuing: " + ok + (error != null ? " (" + error + ")" : "") + ". If no further messages, no purchases available to restore."));
            }
            else
            {
                Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + PlatformServices.Purchasing.PlatformName);
            }
        }

        /// <summary>
        /// The listener has to mark the purchase as granted before purchaseSuccessfull returns,
        /// because Granted is read straight after it. With no listener and Granted still false, the
        /// answer is Pending; if the listener granted it, the answer is Complete.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseRecord purchase)
        {
            string id = purchase.Product.Id;
            Log.Info(string.Format("ProcessPurchase: PASS. Product: '{0}'", id));
            if (!string.IsNullOrEmpty(id))
            {
                if (Listener is { } l) l.purchaseSuccessfull(purchase);
                else Log.Error("StorePurchaser: no purchase listener is set");
            }
            if (purchase.Granted)
                return PurchaseProcessingResult.Complete;
            // Nothing took it (no button waiting, the scene changed): the store keeps it for the next start or restore.
            Log.Warning($"ProcessPurchase: nothing took '{id}' ({purchase.TransactionId}); left pending with the store");
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(StoreProduct product, string reason)
        {
            Log.Info(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.Id, reason));
            Listener?.purchaseFailed(reason);
        }

        /// <summary>
        /// Stores the listener it finds in the public field, so the search runs again only when
        /// that one is missing or destroyed, as after a scene change. It can still be null, so
        /// callers must check.
        /// </summary>
        RKIAPListener? Listener => listener != null && !listener.IsDestroyed ? listener : listener = World.Current?.FindFirstActive<RKIAPListener>();
    }
}
