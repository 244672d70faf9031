/*
 * Fills and runs the shop screen, from the player's balance to the items for sale. Awake looks up
 * the widgets and makes the handlers; OnEnable subscribes to the energy timer, user data and
 * language events, then draws through UpdatePanel, which writes the totals and rebuilds the grid.
 * Copies in the grid share one buy handler, and the item's object name carries its id from
 * UpdateItems to BuyClick. A gold refill or purchase opens the result box, and UpdatePanel does
 * nothing while that box is up, so CloseResult must hide it before redrawing. The closing flag
 * makes the purchase handlers ignore presses during the exit animation.
 */
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The shop: gold and energy at the top, the energy refill (for gold, or one energy per rewarded
/// ad, a few a day), then the packs of gold and skills and the gold packs. The desktop build has
/// no payment store, so an item is granted the moment it is bought.
/// </summary>
public partial class ShopPanelView : Behaviour, IBackKeyHandler
{
    /// <summary>
    /// Awake fills these widgets from fixed paths under the panel. They are nullable, and the
    /// drawing code tests for null before it writes to one.
    /// </summary>
    public Text? text_Gold;
    public Text? text_Energy;
    public Text? text_EnergyTime;
    public Button? btn_EnergyAdd;
    public GameObject? go_Shop;
    public GameObject? go_Grid;
    public GameObject? go_EnergyItem;
    public GameObject? go_PackageItem;
    public GameObject? go_GoldItem;
    // Read on wake, before the panel is filled.
    public UserInfo userInfo = null!;
    /// <summary>
    /// Gives the energy cost and the number of shop ids. While it is null the refill price comes
    /// out as 0 and UpdateItems adds nothing to the grid.
    /// </summary>
    public ConfigBaseInfo? configBaseInfo;
    public Button? btn_Home;
    public GameObject? go_Result;
    public GameObject? go_ResultYes;
    public GameObject? go_ResultNo;
    public Text? text_ResultText;
    public Text? text_ResultTitle;
    public Button? btn_ResultExit;
    public Button? btn_ResultOk;
    /// <summary>
    /// Set by ReceiveShopInfo when a purchase brings gold and used up by CloseResult, so the coin
    /// sound waits until the player dismisses the result box.
    /// </summary>
    public bool coinAudio;

    // The handlers are made once, on wake.
    [NonCloned] Action updatePanel = null!;
    [NonCloned] Action<long> setEnergyTime = null!;
    [NonCloned] Action goldRefill = null!, adRefill = null!, buy = null!;
    [NonCloned] Action? clickSound;
    /// <summary>
    /// True from OnEnable until Unsubscribe has run; it lets Unsubscribe be called at any time
    /// without removing handlers twice.
    /// </summary>
    [NonCloned] bool subscribed;
    /// <summary>
    /// True from the Home press until the panel is disabled or enabled again. The refill and buy
    /// handlers return at once while it is set.
    /// </summary>
    [NonCloned] bool closing;

    /// <summary>
    /// Must run before OnEnable, which subscribes the delegates made here and draws from the user
    /// info read here. The paths have to match the prefab's hierarchy.
    /// </summary>
    protected override void Awake()
    {
        text_Gold = Widgets.Find<Text>(this, "Top/Gold/Num");
        text_Energy = Widgets.Find<Text>(this, "Top/Energy/Num/Text");
        text_EnergyTime = Widgets.Find<Text>(this, "Top/Energy/Time");
        btn_EnergyAdd = Widgets.Find<Button>(this, "Top/Energy/Add");
        btn_Home = Widgets.Find<Button>(this, "Top/Home");
        go_Shop = Widgets.Child(this, "Shop");
        go_EnergyItem = Widgets.Child(this, "Shop/EnergyItem");
        go_Grid = Widgets.Child(this, "Shop/BG/Grid");
        go_PackageItem = Widgets.Child(this, "Shop/BG/Grid/PackageItem");
        go_GoldItem = Widgets.Child(this, "Shop/BG/Grid/GoldItem");
        go_Result = Widgets.Child(this, "Result");
        text_ResultTitle = Widgets.Find<Text>(this, "Result/BG/Title/Text");
        text_ResultText = Widgets.Find<Text>(this, "Result/BG/Info/Text");
        go_ResultYes = Widgets.Child(this, "Result/BG/Info/Yes");
        go_ResultNo = Widgets.Child(this, "Result/BG/Info/No");
        btn_ResultExit = Widgets.Find<Button>(this, "Result/BG/Exit");
        btn_ResultOk = Widgets.Find<Button>(this, "Result/BG/OK");

        // The two templates stay hidden for good; UpdateItems copies them and switches on the
        // copies.
        go_PackageItem?.SetActive(false);
        go_GoldItem?.SetActive(false);
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        configBaseInfo = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();

        updatePanel = UpdatePanel;
        setEnergyTime = SetEnergyTime;
        goldRefill = GoldButEnergyClick;
        adRefill = AdButEnergyClick;
        buy = BuyClick;
        clickSound = () => AudioManager.Current?.PlayEffectAudio(AudioEffectResType.CommonUIButton, 1);

        PopupKit.AddClick(btn_Home, () =>
        {
            // The record belongs to the button press and not to Close itself, so calling Close
            // from elsewhere would leave no record.
            Tools.NormalGameRecord(AllGameRecord.Shopicon_Close);
            Close();
        });
        PopupKit.AddClick(btn_ResultOk, CloseResult);
        PopupKit.AddClick(btn_ResultExit, CloseResult);
        Tools.UIAddAudio(btn_EnergyAdd);
    }

    protected override void OnEnable()
    {
        closing = false;
        CloseResult();
        // Drops any subscription still standing, so that enabling twice in a row cannot make one
        // event call the handlers twice.
        Unsubscribe();
        TimeManager.Instance.ActionEnergy += setEnergyTime;
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo += updatePanel;
        // Not a pop-up, so it follows a language switch on its own.
        if (LanguaueManager.Current is { } lang) lang.LanguageEvent += updatePanel;
        subscribed = true;
        coinAudio = false;
        // The box has to be hidden before the draw below, because UpdatePanel returns at once
        // while it is active.
        go_Result?.SetActive(false);
        UpdatePanel();
        PlainPop.In(go_Shop?.transform);
    }

    protected override void OnDisable()
    {
        // Event sources outlive a hidden panel, so without this they would go on calling into it.
        Unsubscribe();
        closing = false;
        PlainPop.Reset(go_Shop?.transform);
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo -= updatePanel;
        // The singletons are touched only if they still exist, which matters when the panel is
        // disabled while the game shuts down.
        if (TimeManager.HasInstance) TimeManager.Instance.ActionEnergy -= setEnergyTime;
        if (LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= updatePanel;
    }

    /// <summary>Home: the shop shrinks away, then hides; presses meanwhile buy nothing.</summary>
    void Close()
    {
        if (closing) return;
        closing = true;
        // Hiding waits for the end of the animation. The panel may have been destroyed by then,
        // hence the check that it is alive.
        PlainPop.Out(go_Shop?.transform, () =>
        {
            if (this.IsAlive()) UIManager.Instance.CloseUIView(gameObject);
        });
    }

    int MaxEnergy => GameConfig.MaxEnergy;

    /// <summary>
    /// Cost of one energy times the energy missing, never below zero: at a cost of 10 with 3
    /// missing it is 30, and at or above the maximum it is 0, which greys the button.
    /// </summary>
    int RefillPrice => (configBaseInfo?.EnergyCost ?? 0) * Math.Max(0, MaxEnergy - userInfo.Energy);

    /// <summary>
    /// Redraws everything from the current user info. It serves as the handler of both the user
    /// data and language events, so it has to bear being called repeatedly: the old copies are
    /// cleared first and the energy item's listeners replaced.
    /// </summary>
    public void UpdatePanel()
    {
        // Holds the redraw back while the result box shows. Changes made meanwhile are not lost,
        // since CloseResult calls this again once the box is hidden.
        if (go_Result != null && go_Result.activeSelf) return;
        userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo();
        ClearItems();

        Widgets.SetText(transform, "Shop/Title/Text", PopupKit.Lang(TitleTextId));
        var timers = TimeManager.Instance;
        if (text_Gold != null) text_Gold.text = userInfo.Gold.ToString(CultureInfo.InvariantCulture);
        if (text_Energy != null)
        {
            text_Energy.text = userInfo.Energy.ToString(CultureInfo.InvariantCulture);
            // At zero energy the number's parent object is hidden and the add button below is
            // shown; with any energy left it is the other way round.
            text_Energy.transform.parent!.gameObject.SetActive(userInfo.Energy != 0);
        }
        btn_EnergyAdd?.gameObject.SetActive(userInfo.Energy == 0);
        // A running countdown shows the time left; with none running, text 97 appears, the same
        // one SetEnergyTime uses for −1.
        if (text_EnergyTime != null)
            text_EnergyTime.text = timers != null && timers.Energy > 0 ? MainPanelView.MinutesSeconds(timers.Energy) : PopupKit.Lang(97);

        if (go_EnergyItem != null) UpdateEnergyItem(go_EnergyItem.transform);
        UpdateItems();
    }

    void UpdateEnergyItem(Transform item)
    {
        // The label is the third argument but comes first in the format, so 3 of 5 reads as the
        // label followed by "3 / 5".
        Widgets.SetText(item, "Info", string.Format(CultureInfo.InvariantCulture, "{2} {0} / {1}", userInfo.Energy, MaxEnergy, PopupKit.Lang(50)));
        Widgets.SetText(item, "Text", PopupKit.Lang(50));

        var price = RefillPrice;
        Widgets.SetText(item, "GoldBuy/Price", "x" + price.ToString(CultureInfo.InvariantCulture));
        var gold = Children.Find<Button>(item, "GoldBuy");
        // A price of 0 means full energy or no config, and there is nothing to sell then, so
        // having enough gold is not sufficient.
        Widgets.SetInteractable(gold, price >= 1 && userInfo.Gold >= price);
        Relisten(gold, goldRefill);

        Widgets.SetText(item, "AdBuy/Price", "x1");
        Widgets.SetText(item, "AdBuy/Info", Widgets.LangWith(51, userInfo.AdEnergyTime));
        var ad = Children.Find<Button>(item, "AdBuy");
        // Despite its name, AdEnergyTime is a count of the ads still allowed: one reward takes 1
        // from it, and at 0 the button is greyed.
        Widgets.SetInteractable(ad, userInfo.AdEnergyTime >= 1 && userInfo.Energy < MaxEnergy);
        // The daily count stands on the cream panel under the button: it keeps its ink whatever the
        // button's state paints the button's own words.
        var note = Children.Find<Text>(item, "AdBuy/Info");
        if (note != null) note.color = UiArt.PanelInk;
        Relisten(ad, adRefill);

        item.gameObject.SetActive(true);
    }

    /// <summary>
    /// Replaces the button's listeners instead of adding to them. The energy item is one lasting
    /// object refilled on every redraw, so after three redraws a mere add would run the refill
    /// three times for one press.
    /// </summary>
    void Relisten(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
        button.onClick.AddListener(clickSound!);
    }

    /// <summary>Every copy in the grid goes; the two templates stay.</summary>
    void ClearItems()
    {
        if (go_Grid == null) return;
        var grid = go_Grid.transform;
        // Relies on the templates being children 0 and 1. It counts down so that detaching a child
        // does not shift those still to visit: with 7 children it removes 6 to 2 and leaves two.
        for (var i = grid.childCount - 1; i >= 2; i--)
        {
            var child = grid.GetChild(i).gameObject;
            // Detached first: a destroyed object only goes at the end of the frame.
            child.transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>
    /// Builds one copy per shop id, in id order, into a grid that ClearItems has just emptied.
    /// Called without that clearing, it would add a second set of items.
    /// </summary>
    void UpdateItems()
    {
        if (go_Grid == null || go_PackageItem == null || go_GoldItem == null || configBaseInfo == null) return;
        var shop = ModelDataRoot.Instance.GetShopData();
        // Packs and gold items are numbered separately from 0, so the first gold item gets index 0
        // however many packs come before it.
        int packs = 0, golds = 0;
        // Ids start at 1 and the count itself is included. An id without data is skipped and takes
        // up no place in the layout.
        for (var id = 1; id <= configBaseInfo.ShopBaseInfoCount; id++)
        {
            var info = shop.GetShopBaseInfo(id);
            if (info == null) continue;
            GameObject item;
            if (info.IsPackage)
            {
                item = Instantiate(go_PackageItem, go_Grid.transform);
                FillPack(item.transform, info);
                PlacePack((RectTransform)item.transform, packs++);
            }
            else
            {
                item = Instantiate(go_GoldItem, go_Grid.transform);
                Widgets.SetText(item.transform, "Num", string.Format(CultureInfo.InvariantCulture, "x {0}", info.Gold));
                SetShopImage(item.transform, info);
                PlaceGold((RectTransform)item.transform, golds++);
            }
            Widgets.SetText(item.transform, "Buy/Price", "$ " + info.Price_USD.ToString(CultureInfo.InvariantCulture));
            var button = Children.Find<Button>(item.transform, "Buy");
            if (button != null)
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(buy);
                button.onClick.AddListener(clickSound!);
            }
            // BuyClick reads this name back as a number to learn what was bought, so it must stay
            // the plain id and the Buy button must stay a direct child of the item.
            item.name = info.ShopId.ToString(CultureInfo.InvariantCulture);
            item.SetActive(true);
        }
    }

    void FillPack(Transform item, ShopBaseInfo info)
    {
        // The name is a key into the language texts; with no language manager or no text for it,
        // the key itself is shown.
        Widgets.SetText(item, "Name/Name", LanguaueManager.Current?.GetTextInfo(info.Name) ?? info.Name);
        Widgets.SetText(item, "Info/Gold/Text", "x" + info.Gold.ToString(CultureInfo.InvariantCulture));
        Widgets.SetText(item, "Info/Skill3/Text", "x" + info.Skill3.ToString(CultureInfo.InvariantCulture));
        Widgets.SetText(item, "Info/Skill4/Text", "x" + info.Skill4.ToString(CultureInfo.InvariantCulture));
        Widgets.SetText(item, "Info/Skill5/Text", "x" + info.Skill5.ToString(CultureInfo.InvariantCulture));
        SetShopImage(item, info);
        var tag = item.Find("Tag");
        // A tag other than these two gives no word, and the badge is then hidden below.
        var word = (ShopTag)(int)info.ShopTag switch
        {
            ShopTag.HotSale => "Hot sale!",
            ShopTag.BestValue => "Best value!",
            _ => null,
        };
        tag?.gameObject.SetActive(word != null);
        if (word != null) Widgets.SetText(tag, "Tag", word);
    }

    /// <summary>
    /// When the sprite or the image widget is missing, the copy keeps the template's picture.
    /// </summary>
    static void SetShopImage(Transform item, ShopBaseInfo info)
    {
        var image = Children.Find<Image>(item, "Image");
        var sprite = ResManager.Instance.LoadSprite(ResPath.Image_Shop, info.ImageId, true);
        if (image != null && sprite != null) image.sprite = sprite;
    }

    /// <summary>Refill for gold: the missing energy at its price, all at once.</summary>
    public void GoldButEnergyClick()
    {
        if (closing) return;
        Tools.NormalGameRecord(AllGameRecord.Refill_Coinstoget);
        // Worked out afresh at the press and, unlike RefillPrice, not held at zero: energy above
        // the maximum gives a negative price. The test below turns away zero and negative prices
        // along with too little gold, so a price of 30 with 29 gold shows the failure box.
        var price = (configBaseInfo?.EnergyCost ?? 0) * (MaxEnergy - userInfo.Energy);
        if (price <= 0 || userInfo.Gold < price)
        {
            Debug.Log("购买体力失败");
            ShowResult(false);
            return;
        }
        Debug.Log("购买体力成功");
        // The box opens before the balance changes, so a redraw set off by either change is
        // skipped and the panel is drawn once, on closing.
        ShowResult(true);
        userInfo.Gold -= price;
        userInfo.Energy = MaxEnergy;
    }

    /// <summary>Refill for an ad: one watched ad, one energy.</summary>
    public void AdButEnergyClick()
    {
        if (closing) return;
        // The button is greyed then; a press that still arrives buys nothing.
        if (userInfo.AdEnergyTime < 1 || userInfo.Energy >= MaxEnergy) return;
        Tools.NormalGameRecord(AllGameRecord.Refill_Adstoget);
        // The callback may be told of several stages: Play is merely recorded, Reward is what pays
        // out, and other results change nothing. No result box is opened on this path.
        AdManager.Instance!.ShowAd(AdPlayType.Reward, result =>
        {
            switch (result)
            {
                case AdResultType.Play:
                    Tools.NormalGameRecord(AllGameRecord.Refill_Ads_Play);
                    break;
                case AdResultType.Reward:
                    Tools.NormalGameRecord(AllGameRecord.Refill_Ads_Impression);
                    var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
                    user.AdEnergyTime -= 1;
                    user.Energy += 1;
                    break;
            }
        });
    }

    /// <summary>A Buy press: the item is the one the pressed button belongs to; it is granted at once.</summary>
    public void BuyClick()
    {
        if (closing) return;
        // The shared handler gets no argument, so the pressed item is found through the event
        // system's selected object. For a Buy button inside an item named "6", the parent's name
        // gives id 6.
        var focus = EventSystem.current.currentSelectedGameObject;
        if (focus == null)
        {
            Debug.Log("当前选中的物体为空");
            return;
        }
        var name = focus.transform.parent != null ? focus.transform.parent.name : focus.name;
        // A selected object whose parent is not named by a number is no shop item, and the press
        // ends here with nothing granted.
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Debug.Log("当前选中的物体是" + name);
            return;
        }
        Debug.Log("购买" + id);
        var records = ShopRecords(id);
        // The press is recorded before the item is looked up, the purchase only after it is found,
        // so an id without data can leave the first record without the second.
        if (records.buy != null) Tools.NormalGameRecord(records.buy);

        var info = ModelDataRoot.Instance.GetShopData().GetShopBaseInfo(id);
        if (info == null)
        {
            Debug.LogError("无商品信息" + id);
            return;
        }
        if (records.bought != null) Tools.NormalGameRecord(records.bought);
        // The box opens first, which keeps UpdatePanel from destroying the grid, and the pressed
        // button with it, while the goods are being added.
        ShowResult(true);
        ReceiveShopInfo(info);
    }

    /// <summary>The records of a shop item: pressing Buy, and the item granted; none for other ids.</summary>
    static (string? buy, string? bought) ShopRecords(int id) => id switch
    {
        1 => (AllGameRecord.NovicePack_Clicktobuy, AllGameRecord.NovicePack_Bought),
        2 => (AllGameRecord.SkilledPack_Clicktobuy, AllGameRecord.SkilledPack_Bought),
        3 => (AllGameRecord.ProficientPack_Clicktobuy, AllGameRecord.ProficientPack_Bought),
        4 => (AllGameRecord.MasterPack_Clicktobuy, AllGameRecord.MasterPack_Bought),
        5 => (AllGameRecord.ExpertPack_Clicktobuy, AllGameRecord.ExpertPack_Bought),
        6 => (AllGameRecord.Coins1_Clicktobuy, AllGameRecord.Coins1_Bought),
        7 => (AllGameRecord.Coins2_Clicktobuy, AllGameRecord.Coins2_Bought),
        8 => (AllGameRecord.Coins3_Clicktobuy, AllGameRecord.Coins3_Bought),
        9 => (AllGameRecord.Coins4_Clicktobuy, AllGameRecord.Coins4_Bought),
        10 => (AllGameRecord.Coins5_Clicktobuy, AllGameRecord.Coins5_Bought),
        _ => (null, null),
    };

    /// <summary>
    /// Adds the item's contents to the player's balance. A new kind of content has to be added here
    /// as well as in FillPack, or it would be shown but not granted.
    /// </summary>
    public void ReceiveShopInfo(ShopBaseInfo shopBaseInfo)
    {
        if (shopBaseInfo == null) return;
        if (shopBaseInfo.Gold > 0) coinAudio = true;
        userInfo.Gold += shopBaseInfo.Gold;
        userInfo.Skill3 += shopBaseInfo.Skill3;
        userInfo.Skill4 += shopBaseInfo.Skill4;
        userInfo.Skill5 += shopBaseInfo.Skill5;
    }

    /// <summary>
    /// Fills the box for success (texts 62 to 64) or failure (59 to 61) and opens it. From then
    /// until CloseResult, UpdatePanel draws nothing.
    /// </summary>
    public void ShowResult(bool value)
    {
        if (text_ResultTitle != null) text_ResultTitle.text = PopupKit.Lang(value ? 62 : 59);
        if (text_ResultText != null) text_ResultText.text = PopupKit.Lang(value ? 63 : 60);
        if (btn_ResultOk != null) Widgets.SetText(btn_ResultOk.transform, "Text", PopupKit.Lang(value ? 64 : 61));
        go_ResultYes?.SetActive(value);
        go_ResultNo?.SetActive(!value);
        if (go_Result == null) return;
        go_Result.SetActive(true);
        PlainPop.In(Children.Find<Transform>(go_Result.transform, "BG"));
    }

    /// <summary>Esc: the result's close button while it shows, the home button otherwise.</summary>
    public bool OnBackKey()
    {
        var resultShown = go_Result != null && go_Result.activeSelf;
        // Names the button by its path, so moving either one in the hierarchy means changing the
        // path here and in Awake.
        BackKey.PressBackButton(gameObject, [resultShown ? "Result/BG/Exit" : "Top/Home"]);
        return true;
    }

    /// <summary>
    /// Serves both buttons of the box and is also run by OnEnable, so it must work when no box is
    /// open.
    /// </summary>
    public void CloseResult()
    {
        if (coinAudio)
        {
            AudioManager.Current?.PlayEffectAudio(AudioEffectResType.GetCoin, 1);
            coinAudio = false;
        }
        // Hidden before the redraw, since UpdatePanel would otherwise return without showing the
        // new balance.
        go_Result?.SetActive(false);
        UpdatePanel();
    }

    /// <summary>
    /// Asks for three things: the view exists, the UI manager counts it as showing, and its object
    /// is active along with its parents.
    /// </summary>
    static bool MainPanelShowing()
    {
        var panel = UIManager.Instance.GetView(UIManager.ViewPath, AssetName.UI_MainPanelView);
        return panel != null && UIManager.Instance.ViewIsShowwing(panel) != null && panel.activeInHierarchy;
    }

    /// <summary>The energy countdown: 0 ends a regeneration period, −1 (stopped) shows "full".</summary>
    public void SetEnergyTime(long second)
    {
        if (second == 0)
        {
            // Over the home screen, the home screen books the period; booking it here too would count it twice.
            if (!MainPanelShowing()) (userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo()).Energy += 1;
            // Leaves the time text as it is; a later tick or redraw writes it.
            return;
        }
        if (text_EnergyTime == null) return;
        text_EnergyTime.text = second == -1 ? PopupKit.Lang(97) : MainPanelView.MinutesSeconds(second);
    }
}
