/*
 * Builds the main menu in code: the showroom first, then one canvas with the MenuHandler and four
 * panels, and a second canvas above it for the wallet and settings. Each panel builder assigns its
 * buttons to the fields of its panel component, switches the object off and returns the component,
 * and Build stores it in the handler's uiPanels. The showroom's result feeds two places: the
 * handler gets its bikes and the garage its spawn point. The store buttons on the menu panel
 * differ in that their click handlers are attached right here.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The main menu scene: the workshop set with the bike on its stand, the wallet and settings at the top,
/// and the menu's four panels (menu, garage, exit, map choice) switched by the menu handler.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Corner and edge points as fractions of the parent, y going up. Offsets are measured from
    /// them, so anything hung from the top has a negative y and anything on the right a negative x.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f);
    static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), BottomCentre = new(0.5f, 0);
    static readonly Color Steel = Color.Hex("#2b3a52");

    public static void Build(Scene scene)
    {
        var set = MenuShowroom.Build();

        var canvas = UiKit.Canvas("MenuCanvas");
        var handlerObj = canvas.AddChild("MenuHandler");
        var handler = handlerObj.AddComponent<MenuHandler>();
        handler.allBikes = set.AllBikes;

        var menu = BuildMenuPanel(canvas);
        var garage = BuildGaragePanel(canvas, set);
        var exit = BuildExitPanel(canvas);
        var modes = BuildModeSelection(canvas);
        // Each panel goes into the slot of its enum value, so the order of these four lines is
        // free. The array must already have room for the highest value.
        handler.uiPanels[(int)MenuPanels.Menu] = menu;
        handler.uiPanels[(int)MenuPanels.Garage] = garage;
        handler.uiPanels[(int)MenuPanels.Exit] = exit;
        handler.uiPanels[(int)MenuPanels.Modes] = modes;

        // The wallet and settings stay above every panel.
        var top = UiKit.Canvas("MenuTop", sortOrder: 5);
        // Steel rather than the ride's dark panels: those vanish against the workshop's dark walls.
        handler.setting = UiKit.Button(top, "setting", TopRight, new Vector2(-420, -80), new Vector2(110, 110), icon: Icon.Settings, color: Steel);
        UiKit.Wallet(top).SceneObject.GetComponent<Image>()!.Color = Steel;
        // The scene opens under the loading overlay the boot scene showed; the menu's start hides it.
        Overlays.Build(loadingVisible: true);
        GameSounds.BuildSoundHandler(BGClips.Menu);
        RateUsBuilder.BuildTimedPopup();
    }

    // --- menu --------------------------------------------------------------------------------------

    static MenuPanel BuildMenuPanel(SceneObject canvas)
    {
        var o = UiKit.Fill(canvas, "MenuPanel");
        var panel = o.AddComponent<MenuPanel>();
        Logo(o);
        // Toasts go under the title, clear of the store buttons on the right.
        UiKit.Rect(o, "toastSpot", TopLeft, TopLeft, new Vector2(72, -290), new Vector2(900, 100), pivot: new Vector2(0, 1)).AddComponent<ToastSpot>();
        // Every button stands at least 60 units above the bottom edge, clear of the 50-unit banner strip;
        // EXIT and PRIVACY sit in the corners below the big row.
        panel.race = UiKit.Button(o, "race", BottomCentre, new Vector2(0, 205), new Vector2(600, 150), "RACE", Icon.Play, fontSize: 68);
        panel.garage = UiKit.Button(o, "garage", BottomCentre, new Vector2(-560, 205), new Vector2(420, 130), "GARAGE", Icon.Star, color: Steel, fontSize: 52);
        // Centred at 97 and 70 high, so its lower edge is at 62, just above the 60-unit limit. A
        // taller button here needs a higher centre.
        panel.exit = UiKit.Button(o, "exit", BottomLeft, new Vector2(130, 97), new Vector2(200, 70), "EXIT", Icon.Close, color: UiKit.Panel, fontSize: 36);
        // Escape or B on the main menu asks whether to quit, as the exit button does.
        var keys = o.AddComponent<FocusScope>();
        // The back key is tied to the same button a player would press, so both ways out go
        // through one handler.
        keys.BackButton = panel.exit;
        // The keys start on RACE, the menu's main action (the top-left rule picked REMOVE ADS).
        keys.FirstSelected = panel.race;
        panel.policy = UiKit.Button(o, "policy", BottomRight, new Vector2(-170, 97), new Vector2(280, 70), "PRIVACY", Icon.Info, color: UiKit.Panel, fontSize: 34);
        var bike = UiKit.Rect(o, "activeBike", BottomCentre, BottomCentre, new Vector2(0, 320), new Vector2(900, 70));
        var bikeLabel = bike.AddComponent<ActiveBikeLabel>();
        bikeLabel.label = UiKit.Label(bike, "text", "", 48, UiKit.TextLight);
        bikeLabel.label.Shadow = true;
        // The names are copied once in the order of BikeTable, so entry i names bike i; the label
        // gets its text later from ActiveBikeLabel.
        bikeLabel.names = BikeTable.Bikes.Select(b => b.Name).ToArray();
        StoreButtons(o);
        // Mirrors the GARAGE button about RACE: both are 420 wide and centred 560 from the middle,
        // which leaves 50 on either side of the 600-unit RACE button.
        var hint = UiKit.Rect(o, "hint", BottomCentre, BottomCentre, new Vector2(560, 205), new Vector2(420, 110));
        var hintLabel = UiKit.Label(hint, "text", "Drag the bike to turn it", 34, UiKit.TextDim);
        hintLabel.Shadow = true;
        o.SetActive(false);
        return panel;
    }

    /// <summary>The store corner under the wallet: remove the ads for good, or restore an earlier purchase.</summary>
    static void StoreButtons(SceneObject parent)
    {
        // Made without a caption of its own, because it carries two labels: the name on the left
        // and the price on the right.
        var b = UiKit.Button(parent, "removeAds", TopRight, new Vector2(-305, -200), new Vector2(530, 96), color: Steel);
        var caption = UiKit.Rect(b.SceneObject, "caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(300, 80), pivot: new Vector2(0, 0.5f));
        var captionText = UiKit.Label(caption, "text", "REMOVE ADS", 40, UiKit.TextLight, TextAlignment.MiddleLeft);
        var price = UiKit.Rect(b.SceneObject, "price", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(190, 80), pivot: new Vector2(1, 0.5f));
        var iap = b.SceneObject.AddComponent<RKNativeIAP.RKIAPButton>();
        iap.productId = RKNativeIAP.RKIAPRestore.RemoveAdsProduct;
        iap._productType = RKNativeIAP.ProductType.NONCONSUMABLE;
        // Shows the loading text until the store button component has a price to write into this
        // label.
        iap._priceTxt = UiKit.Label(price, "text", RKNativeIAP.RKIAPButton.Loading, 36, Color.Hex("#ffc629"), TextAlignment.MiddleRight);
        // Turns the button into a plain notice. It is used twice, after a successful purchase and
        // by AdsRemovedLabel for ads removed earlier, so it can run more than once: the second
        // time the price label is already null and is skipped, and the other lines set the same
        // values again.
        void Owned()
        {
            captionText.Text = "ADS REMOVED";
            // The price may still be on its way; it has nowhere to show now.
            if (iap._priceTxt != null) iap._priceTxt.Text = "";
            iap._priceTxt = null;
            // Without this the button would still take clicks and start a purchase of something
            // the player already has.
            b.Interactable = false;
        }
        b.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            iap.purchaseProduct();
        });
        iap.onPurchaseSuccess.AddListener(Owned);
        var restore = UiKit.Button(parent, "restorePurchases", TopRight, new Vector2(-305, -300), new Vector2(530, 70), "RESTORE PURCHASES", color: UiKit.Panel, fontSize: 30);
        restore.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            // The restore component is looked up at the moment of the click, not when the menu is
            // built. If there is no current world or no active one is found, the click makes its
            // sound and does nothing more.
            World.Current?.FindFirstActive<RKNativeIAP.RKIAPRestore>()?.fetchRestoreIds();
        });
        // A player who already removed the ads sees that instead of a price.
        var watch = b.SceneObject.AddComponent<AdsRemovedLabel>();
        watch.whenRemoved = Owned;
    }

    /// <summary>
    /// The pivot (0, 1) pins each text by its top-left corner. The title starts at -70 and is 130
    /// high, so it ends at -200, exactly where the subtitle begins.
    /// </summary>
    static void Logo(SceneObject parent)
    {
        var title = UiKit.Rect(parent, "title", TopLeft, TopLeft, new Vector2(70, -70), new Vector2(900, 130), pivot: new Vector2(0, 1));
        var t = UiKit.Label(title, "text", "KICKSTAND", 120, UiKit.TextLight, TextAlignment.MiddleLeft);
        t.Shadow = true;
        var sub = UiKit.Rect(parent, "subtitle", TopLeft, TopLeft, new Vector2(76, -200), new Vector2(900, 60), pivot: new Vector2(0, 1));
        UiKit.Label(sub, "text", "MOTOCROSS STUNTS", 42, UiKit.Accent, TextAlignment.MiddleLeft).Shadow = true;
    }

    // --- garage ------------------------------------------------------------------------------------

    static GaragePanel BuildGaragePanel(SceneObject canvas, MenuShowroom.Set set)
    {
        var o = UiKit.Fill(canvas, "GaragePanel");
        var panel = o.AddComponent<GaragePanel>();
        panel.bikeSpawnPoint = set.BikeSpawnPoint;
        panel.backButton = UiKit.Button(o, "backButton", TopLeft, new Vector2(90, -80), new Vector2(120, 120), icon: Icon.Back, color: Steel);
        // The pivot is the middle of the left edge, so the title shares its centre line with the
        // back button and starts 30 units to the right of it.
        var title = UiKit.Rect(o, "title", TopLeft, TopLeft, new Vector2(180, -80), new Vector2(600, 120), pivot: new Vector2(0, 0.5f));
        UiKit.Label(title, "text", "GARAGE", 72, UiKit.TextLight, TextAlignment.MiddleLeft).Shadow = true;
        var name = UiKit.Rect(o, "bikeTitle", TopLeft, TopLeft, new Vector2(72, -190), new Vector2(900, 90), pivot: new Vector2(0, 1));
        panel.bikeTitle = UiKit.Label(name, "text", "", 64, UiKit.Accent, TextAlignment.MiddleLeft);
        panel.bikeTitle.Shadow = true;
        // Toasts go under the bike's name, left of the buy buttons, above the cards.
        UiKit.Rect(o, "toastSpot", TopLeft, TopLeft, new Vector2(72, -300), new Vector2(900, 100), pivot: new Vector2(0, 1)).AddComponent<ToastSpot>();

        // Slot 0 is the locked look and slot 1 the owned one. Both tint the same rounded shape, so
        // a card changes colour but not outline when it is bought.
        panel.mainImgStatus[0] = Sprites.Tinted(Sprites.RoundedRect(26f), new Color(0.07f, 0.09f, 0.13f, 0.9f), "bike card locked");
        panel.mainImgStatus[1] = Sprites.Tinted(Sprites.RoundedRect(26f), new Color(0.17f, 0.24f, 0.36f, 0.94f), "bike card owned");
        // The cards stand clear of the bottom strip where a banner may show.
        const float cardW = 250f, cardH = 250f, gap = 14f, cardBottom = 70f;
        // One row that shrinks to fit a window narrower than 16:9 (4:3 cut the end cards off).
        var row = UiKit.Rect(o, "bikeCards", BottomCentre, BottomCentre, new Vector2(0, cardBottom + cardH / 2f),
            new Vector2(BikeTemplates.Count * (cardW + gap) - gap, cardH));
        var fit = row.AddComponent<FitToCanvas>();
        // No margin is added on top of the row's own width when it is fitted to the canvas.
        fit.margin = 0f;
        for (int i = 0; i < BikeTemplates.Count; i++)
        {
            // One index runs through the bike table, the prices and the panel's button array, so
            // they must keep the same bike order and have at least BikeTemplates.Count entries.
            var tune = BikeTable.Bikes[i];
            // Centres the cards on the row. With 5 cards x runs -528, -264, 0, 264, 528; half a
            // card more at each end gives 1306, which equals the row's width of 5 * 264 - 14.
            float x = (i - (BikeTemplates.Count - 1) / 2f) * (cardW + gap);
            panel.bikesBtns[i] = BikeCard(row, i, tune, BikeShop.Prices[i], new Vector2(x, cardH / 2f), new Vector2(cardW, cardH));
        }

        // RACE and BUY share this spot and size, so with both visible one would cover the other.
        // The ad button stands 150 higher and can appear beside either.
        var actions = new Vector2(-330, 460);
        panel.race = UiKit.Button(o, "race", BottomRight, actions, new Vector2(520, 140), "RACE", Icon.Play, fontSize: 64);
        panel.buy = BuyButton(o, actions, out panel.priceText);
        panel.rewardedBuy = UiKit.Button(o, "rewardedBuy", BottomRight, actions + new Vector2(0, 150), new Vector2(520, 110), "WATCH AD: RIDE IT NOW", Icon.Play, color: Steel, fontSize: 34);
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds a bike's card by hand and fills its BikeUI with both the data (name, price, picture)
    /// and the parts that show it. The caller keeps the result in the panel's bikesBtns.
    /// </summary>
    static BikeUI BikeCard(SceneObject parent, int index, BikeTuning tune, int price, Vector2 position, Vector2 size)
    {
        var o = UiKit.Rect(parent, "bike" + (index + 1), BottomCentre, BottomCentre, position, size);
        // Has no sprite yet; the locked and owned backgrounds are in the panel's mainImgStatus. It
        // takes raycasts because it is the surface that makes the whole card clickable.
        var bg = UiKit.Image(o, Color.White, null, sliced: true, raycast: true);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = bg;
        var ui = o.AddComponent<BikeUI>();
        ui.mainImg = bg;
        ui.price = price;
        ui.bikeName = tune.Name;

        var pic = UiKit.Rect(o, "bikeImg", TopCentre, TopCentre, new Vector2(0, -82), new Vector2(236, 148));
        // Left without a picture: the sprite is only stored in bikeSprite below, and the name
        // likewise in bikeName while its label stays empty. BikeUI holds both halves and has to
        // join them.
        ui.bikeImg = UiKit.Image(pic, Color.White);
        ui.bikeImg.PreserveAspect = true;
        ui.bikeSprite = BikePictures.For(tune.Number);

        var name = UiKit.Rect(o, "nameText", BottomCentre, BottomCentre, new Vector2(0, 62), new Vector2(236, 44));
        ui.nameText = UiKit.Label(name, "text", "", 30, UiKit.TextLight);

        // The lock badge carries the price, so a locked card says what it costs.
        var locked = UiKit.Rect(o, "locked", BottomCentre, BottomCentre, new Vector2(0, 24), new Vector2(200, 40));
        UiKit.RoundedPanel(locked, new Color(0, 0, 0, 0.55f), 20, raycast: false);
        var lockIcon = UiKit.Rect(locked, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(28, 28));
        UiKit.Image(lockIcon, UiKit.TextLight, Sprites.ForIcon(Icon.Lock));
        var coin = UiKit.Rect(locked, "coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(28, 28));
        UiKit.Image(coin, Color.Hex("#ffc629"), Sprites.ForIcon(Icon.Coin));
        var priceLabel = UiKit.Label(locked, "price", price.ToString(), 28, Color.Hex("#ffc629"));
        // Moves the price 22 to the right, because the lock and the coin take up the left 80 units
        // of the 200-unit badge.
        priceLabel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(22, 0);
        ui.locked = locked;

        // An outline 6 units outside the card, hidden until the card is chosen. Being separate
        // from the background, it works with the locked and the owned look alike.
        var sel = UiKit.Fill(o, "selected", -6f);
        UiKit.Image(sel, UiKit.Accent, Sprites.RoundedOutline(30f, 6f), sliced: true);
        sel.SetActive(false);
        ui.selected = sel;
        return ui;
    }

    /// <summary>
    /// Puts BUY, a coin and the price on one button and returns the price label through the out
    /// parameter, since the caller has to change its text for each bike.
    /// </summary>
    static Button BuyButton(SceneObject parent, Vector2 position, out Label priceText)
    {
        var b = UiKit.Button(parent, "buy", BottomRight, position, new Vector2(520, 140), color: UiKit.Accent);
        var o = b.SceneObject;
        var caption = UiKit.Rect(o, "caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(200, 100), pivot: new Vector2(0, 0.5f));
        UiKit.Label(caption, "text", "BUY", 60, UiKit.TextLight, TextAlignment.MiddleLeft);
        var coin = UiKit.Rect(o, "coin", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(60, 60));
        UiKit.Image(coin, Color.Hex("#ffc629"), Sprites.ForIcon(Icon.Coin));
        // Pinned by its right edge and right-aligned, so a longer price grows to the left, towards
        // the coin.
        var price = UiKit.Rect(o, "priceText", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(170, 100), pivot: new Vector2(1, 0.5f));
        priceText = UiKit.Label(price, "text", "", 56, UiKit.TextLight, TextAlignment.MiddleRight);
        return b;
    }


    // --- exit --------------------------------------------------------------------------------------

    static ExitPanel BuildExitPanel(SceneObject canvas)
    {
        var o = UiKit.Fill(canvas, "ExitPanel");
        // Covers the whole panel and takes raycasts, so a press beside the card does not reach
        // anything behind it.
        UiKit.Image(o, new Color(0, 0, 0, 0.55f), raycast: true);
        var panel = o.AddComponent<ExitPanel>();
        var card = UiKit.Rect(o, "card", Centre, Centre, Vector2.Zero, new Vector2(940, 480));
        UiKit.RoundedPanel(card, UiKit.Panel, 36);
        var q = UiKit.Rect(card, "question", TopCentre, TopCentre, new Vector2(0, -110), new Vector2(860, 100));
        UiKit.Label(q, "text", "QUIT KICKSTAND?", 68, UiKit.TextLight);
        var note = UiKit.Rect(card, "note", TopCentre, TopCentre, new Vector2(0, -200), new Vector2(860, 60));
        UiKit.Label(note, "text", "Your coins and bikes are saved.", 38, UiKit.TextDim);
        // Two 380-unit buttons centred 215 to each side, which leaves 50 between QUIT and STAY.
        // STAY is stored as the panel's back button, so leaving by it means staying in the game.
        panel.yes = UiKit.Button(card, "yes", BottomCentre, new Vector2(-215, 110), new Vector2(380, 120), "QUIT", Icon.Close, fontSize: 52);
        panel.backButton = UiKit.Button(card, "backButton", BottomCentre, new Vector2(215, 110), new Vector2(380, 120), "STAY", Icon.Back, color: Steel, fontSize: 52);
        // The keys start on STAY: Enter pressed out of habit does not quit the game.
        (o.GetComponent<FocusScope>() ?? o.AddComponent<FocusScope>()).FirstSelected = panel.backButton;
        o.SetActive(false);
        return panel;
    }

    // --- map choice --------------------------------------------------------------------------------

    static ModeSelection BuildModeSelection(SceneObject canvas)
    {
        var o = UiKit.Fill(canvas, "ModeSelection");
        UiKit.Image(o, new Color(0.04f, 0.05f, 0.08f, 0.82f), raycast: true);
        var panel = o.AddComponent<ModeSelection>();
        panel.backButton = UiKit.Button(o, "backButton", TopLeft, new Vector2(90, -80), new Vector2(120, 120), icon: Icon.Back, color: UiKit.Panel);
        var title = UiKit.Rect(o, "title", TopCentre, TopCentre, new Vector2(0, -150), new Vector2(1200, 120));
        UiKit.Label(title, "text", "CHOOSE A MAP", 84, UiKit.TextLight).Shadow = true;
        // Reading the picture paints it if this is the first time, so the first build of the menu
        // takes that cost and later ones reuse the sprite. The 640-unit cards at -390 and 390
        // leave 140 between them.
        panel.park = MapCard(o, "park", "CITY PARK", "Paths, kickers and the fountain", MapCardArt.Park, new Vector2(-390, -40));
        panel.beach = MapCard(o, "beach", "DESERT BEACH", "Dunes, boardwalk and the sea", MapCardArt.Beach, new Vector2(390, -40));
        // The keys start on the first map, not on the back arrow in the corner.
        (o.GetComponent<FocusScope>() ?? o.AddComponent<FocusScope>()).FirstSelected = panel.park;
        RidesPageBuilder.Build(o);
        o.SetActive(false);
        return panel;
    }

    /// <summary>A map button: child 0 is the selection mark, child 1 the name plate whose colour shows the choice.</summary>
    static Button MapCard(SceneObject parent, string name, string title, string blurb, Sprite art, Vector2 position)
    {
        var size = new Vector2(640, 520);
        var o = UiKit.Rect(parent, name, Centre, Centre, position, size);
        // An all but clear image over the whole card gives the button a surface to press; the
        // visible plate is set to let raycasts through.
        var hit = UiKit.Image(o, new Color(0, 0, 0, 0.001f), raycast: true);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = hit;

        var mark = UiKit.Fill(o, "selectedMark", -14f);
        UiKit.Image(mark, UiKit.Accent, Sprites.RoundedOutline(40f, 10f), sliced: true);
        // Hidden by default, so neither map looks chosen until code that knows the choice switches
        // its mark on.
        mark.SetActive(false);

        var plate = UiKit.Rect(o, "plate", BottomCentre, BottomCentre, new Vector2(0, 70), new Vector2(size.X, 140));
        UiKit.RoundedPanel(plate, Color.White, 30, raycast: false);

        // Comes after the mark and the plate so that those keep child indexes 0 and 1; new parts
        // belong below here. The picture fills the top 400 of 520 units and overlaps the 140-unit
        // plate by 20, so no gap shows. Its 640 by 400 has the same shape as the 480 by 300 art,
        // which keeps it undistorted.
        var pic = UiKit.Rect(o, "picture", TopCentre, TopCentre, new Vector2(0, -200), new Vector2(size.X, 400));
        UiKit.Image(pic, Color.White, art);
        var label = UiKit.Rect(o, "name", BottomCentre, BottomCentre, new Vector2(0, 92), new Vector2(size.X - 40, 70));
        UiKit.Label(label, "text", title, 54, UiKit.AccentDark);
        var sub = UiKit.Rect(o, "blurb", BottomCentre, BottomCentre, new Vector2(0, 38), new Vector2(size.X - 40, 44));
        UiKit.Label(sub, "text", blurb, 30, Color.Hex("#7a808a"));
        return button;
    }
}
