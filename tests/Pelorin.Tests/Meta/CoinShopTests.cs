/*
 * Checks the coin shop's balance, payments, launch-day bookkeeping, offline gift and windows by
 * booting a game for each case and talking to it over MsgBus. A test first fills the preference
 * store to stand for earlier launches, then creates the session, and after that swaps window
 * factories or adds listeners. Results are read from the message answers, from
 * CoinShopController's statics, from the store and from the open windows. The statics and the
 * current session are shared by the whole process, so the class sits in the game collection, whose
 * tests do not run in parallel with one another, and sessions are disposed before the next one
 * boots.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

[Collection(GameCollection.Name)]
public sealed class CoinShopTests
{
    /// <summary>
    /// Day 161 of a year without a leap day. Midday leaves room to add three hours without leaving
    /// the day, so the hour rule and the day rule can be tested apart.
    /// </summary>
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void The_first_launch_records_its_day_and_hour_at_once_and_offers_no_offline_gift()
    {
        using var s = new MetaSession(Noon);
        Assert.Equal(Noon.DayOfYear, CoinShopController.FirstLoginDay);
        Assert.Equal(12, CoinShopController.FirstLoginHour);
        // With no earlier launch stored the difference is 0 rather than a count from some default
        // day, and that is also why OpenOfflineWnd answers 0 below.
        Assert.Equal(0, CoinShopController.DaysSinceLastLogin);
        // Written through, not left to the buffered flush.
        Assert.Equal(Noon.DayOfYear, s.Store.GetInt(CoinShopController.FirstLoginKey, -1));
        Assert.Equal(TimeUtils.DayNumberOf(Noon), s.Store.GetInt(CoinShopController.LoginTimeKey, -1));
        Assert.Equal(0, MsgBus.GetCoin());
        Assert.Equal(0, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
        Assert.Equal(Noon.DayOfYear, MsgBus.SendNil(MessageId.GetFirstLoginDay)!.AsInt());

        s.Now = Noon.AddHours(1);
        Assert.False(CoinShopController.IsOutsideFirstSession());
        s.Now = Noon.AddHours(3);
        Assert.True(CoinShopController.IsOutsideFirstSession());
        // A day later the hour is 12 again, equal to the first login hour, so comparing hours
        // alone would report the first session. The day has to be compared too.
        s.Now = Noon.AddDays(1);
        Assert.True(CoinShopController.IsOutsideFirstSession());
    }

    /// <summary>
    /// The gift starts at a difference of three days: two days answer 0, three answer 1. For the
    /// old format the stored number is a day of the year, so 365 read on 2 January 2027 means 31
    /// December 2026 and gives 2, while 158 read on day 161 gives 3.
    /// </summary>
    public static TheoryData<DateTime, int, int, int> LaterLaunches => new()
    {
        // now, previous launch day as stored, expected day difference, OpenOfflineWnd answer
        { Noon, TimeUtils.DayNumberOf(Noon), 0, 0 },
        { Noon, TimeUtils.DayNumberOf(Noon) - 2, 2, 0 },
        { Noon, TimeUtils.DayNumberOf(Noon) - 3, 3, 1 },
        // Away from 30 December to 2 January, and exactly a year away: calendar days, not days of the year.
        { new DateTime(2027, 1, 2, 9, 0, 0), TimeUtils.DayNumberOf(new DateTime(2026, 12, 30)), 3, 1 },
        { Noon, TimeUtils.DayNumberOf(Noon.AddYears(-1)), 365, 1 },
        // A clock moved back before the last launch: no gift.
        { Noon, TimeUtils.DayNumberOf(Noon) + 5, -5, 0 },
        // Older saves hold the day of the year: 31 December read on 2 January is two days.
        { new DateTime(2027, 1, 2, 9, 0, 0), 365, 2, 0 },
        { Noon, Noon.DayOfYear - 3, 3, 1 },
    };

    [Fact]
    public void Launches_with_the_clock_moved_back_and_forth_offer_the_offline_gift_once_per_absence()
    {
        // Days from the first launch of each later launch, and whether it offers the offline gift.
        (int Day, int Offered)[] launches = [(0, 0), (400, 1), (1, 0), (2, 0), (400, 0), (404, 1)];
        // Marks that no login day has been saved yet, so the first pass leaves LoginTimeKey out of
        // the store. From then on it carries the saved day from one session to the next.
        int stored = -1;
        var seen = new List<(int, int)>();
        foreach (var (day, _) in launches)
        {
            // Disposed at the end of each pass, before the next launch boots. The saved day must
            // not fall when the clock goes back: day 400 is kept through days 1 and 2, so the
            // second visit to day 400 has a difference of 0 and no gift, and day 404 is 4 days on
            // and gets one.
            using var s = new MetaSession(Noon.AddDays(day), st =>
            {
                st.SetInt(CoinShopController.FirstLoginKey, 100);
                if (stored != -1) st.SetInt(CoinShopController.LoginTimeKey, stored);
            });
            s.Coins.OfflineWindowFactory = (_, _) => new ProbeWindow();
            seen.Add((day, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt()));
            stored = s.Store.GetInt(CoinShopController.LoginTimeKey, -1);
        }
        Assert.Equal(launches, seen);
    }

    [Theory]
    [MemberData(nameof(LaterLaunches))]
    public void A_later_launch_counts_the_days_since_the_previous_one(DateTime now, int previousDay, int days, int offline)
    {
        // A stored first login day makes this a later launch. The value 100 itself does not
        // surface: FirstLoginDay and the GetFirstLoginDay message both give 0 below.
        using var s = new MetaSession(now, st =>
        {
            st.SetInt(CoinShopController.FirstLoginKey, 100);
            st.SetInt(CoinShopController.LoginTimeKey, previousDay);
            st.SetInt(CoinShopController.CoinKey, 75);
        });
        Assert.Equal(0, CoinShopController.FirstLoginDay);
        Assert.Equal(days, CoinShopController.DaysSinceLastLogin);
        Assert.True(CoinShopController.IsOutsideFirstSession());
        Assert.Equal(0, MsgBus.SendNil(MessageId.GetFirstLoginDay)!.AsInt());
        // Stored as today's day number, or the later day a clock moved back left there.
        Assert.Equal(TimeUtils.DayNumberOf(now) + Math.Max(0, -days), s.Store.GetInt(CoinShopController.LoginTimeKey, -1));
        Assert.Equal(75, MsgBus.GetCoin());

        int opened = 0;
        // Has to be set before OpenOfflineWnd is sent, as the controller calls it to make the
        // window. The check inside runs only when a gift is due, so the count in opened is what
        // proves the call took place or did not.
        s.Coins.OfflineWindowFactory = (reward, multiplier) =>
        {
            opened++;
            Assert.Equal((40, 1), (reward, multiplier));
            return new ProbeWindow();
        };
        Assert.Equal(offline, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
        // The message answers at once but the window comes later. Looking at 0.9 and then at 1.1
        // seconds pins the delay to about one second, and in the rows without a gift shows that
        // nothing opens late.
        s.H.AdvanceSeconds(0.9);
        Assert.Equal(0, opened);
        s.H.AdvanceSeconds(0.2);
        Assert.Equal(offline, opened);
    }

    /// <summary>
    /// The rows take the edges of the rule: a price equal to the balance is paid down to 0, one
    /// coin more is refused with the balance untouched, and a price of 0 counts as paid.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 1, 0)]
    [InlineData(50, 51, 0, 50)]
    [InlineData(50, 0, 1, 50)]
    public void A_payment_is_taken_only_when_the_balance_covers_it(int balance, int price, int answer, int left)
    {
        using var s = new MetaSession(Noon, st => st.SetInt(CoinShopController.CoinKey, balance));
        // Bound after the session has booted, so messages sent during the start do not get into
        // the lines compared below.
        var heard = new Heard().Listen(MessageId.RefashCoin).Listen(MessageId.CompleteTask);

        Assert.Equal(answer, MsgBus.SendInt(MessageId.UseCoin, price)!.AsInt());

        Assert.Equal(left, MsgBus.GetCoin());
        // The order matters: the new balance is announced before the task is reported. Paying 50
        // out of 50 gives RefashCoin with 0, then LJ_UseCoin,50,True. A refused payment must send
        // neither message.
        if (answer == 1)
            Assert.Equal(new[] { (MessageId.RefashCoin, left.ToString()), (MessageId.CompleteTask, $"LJ_UseCoin,{price},True") }, heard.Lines);
        else
            Assert.Empty(heard.Lines);
    }

    [Fact]
    public void Income_is_stored_shown_on_open_windows_and_reported_and_survives_a_restart()
    {
        using var s = new MetaSession(Noon, st => st.SetInt(CoinShopController.CoinKey, 20));
        var heard = new Heard().Listen(MessageId.CompleteTask);
        MsgBus.SendNil(MessageId.OpenShop);
        s.H.Step(30);
        var shop = s.Coins.ShopWindow!;
        Assert.Equal("20", shop._CoinBtn!.Title);

        Assert.Equal(1, MsgBus.SendInt(MessageId.InCome, 100)!.AsInt());
        Assert.Equal(1, MsgBus.SendInt(MessageId.InCome, 5)!.AsInt());

        // 20 stored coins plus 100 plus 5. The open shop's button must show the same sum without
        // being reopened, and each income is reported to the tasks with its own amount, not with
        // the total.
        Assert.Equal(125, MsgBus.GetCoin());
        Assert.Equal("125", shop._CoinBtn!.Title);
        // (The income also finished the daily coin task, which the task store counts on its own.)
        Assert.Equal(new[] { "Daily_GetCoin,100,True", "Daily_GetCoin,5,True" },
            heard.Of(MessageId.CompleteTask).Where(t => !t.StartsWith("LJ_CompleteDaily", StringComparison.Ordinal)));
        s.H.AdvanceSeconds(1.5);
        Assert.Equal(125, s.Store.GetInt(CoinShopController.CoinKey));

        // A balance near the top of the range stays the largest balance instead of turning negative.
        MsgBus.SendInt(MessageId.InCome, int.MaxValue);
        Assert.Equal(int.MaxValue, MsgBus.GetCoin());
    }

    [Fact]
    public void The_shops_free_coins_are_paid_after_the_video_and_each_flight_raises_the_counters_when_it_lands()
    {
        using var s = MetaSession.Returning(Noon);
        // Keeps each video's callback instead of running it, so the test decides when a video
        // ends, with what result, and how two of them overlap.
        var videos = new List<Action<bool>?>();
        var heard = new Heard().Listen(MessageId.ShowVideo, m => { videos.Add(((MsgCallBackBool)m)._Cb); return null; });
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenShop)!.AsInt());
        s.H.Step(40);

        var shop = s.Coins.ShopWindow!;
        var menu = s.Module<MainMenuController>().Main!;
        var item = shop.Item0!;
        Assert.Equal("Shop", ((GTextField)shop._BtmPanel!.GetChild("title")!).Text);
        Assert.Equal("x100", item.GetChild("_CoinLab")!.Text);
        Assert.Equal("Watch an ad\nfor free coins", item.GetChild("_Desc")!.Text);
        Assert.Equal("FREE", ((GButton)item.GetChild("_OkBtn")!).Title);

        // Two taps before the first video ends ask for two videos.
        Assert.True(s.Click("Shop2Wnd/_OkBtn"));
        Assert.True(s.Click("Shop2Wnd/_OkBtn"));
        Assert.Equal(2, videos.Count);

        // False stands for a video that earned nothing: no coins fly and no balance changes. The
        // same callback is called again with true just below and must still pay, so a false answer
        // does not use it up.
        videos[0]!(false);
        Assert.Empty(s.Fly.Active);
        Assert.Equal(0, MsgBus.GetCoin());

        videos[0]!(true);
        // A reward of 100 is drawn as nine flying pictures, so the number of pictures says nothing
        // about the amount paid.
        Assert.Equal(9, s.Fly.Active.Count);
        Assert.All(s.Fly.Active, b => Assert.Equal(1.6f, b.PictureScale));
        // The last point of the path is where the coin lands, and it must be the shop's own coin
        // icon.
        Assert.Equal(shop.CoinIconPos, new System.Numerics.Vector2(s.Fly.Active[0].Points[^1].X, s.Fly.Active[0].Points[^1].Y));
        s.H.Step(30);
        // The second video ends while the first one's coins still fly: both are paid, neither is on a counter yet.
        videos[1]!(true);
        // Two rewards of 100 are in the balance and in the store as soon as the callbacks return.
        // The counters wait for the landing, so a flight cut short costs the player no coins.
        Assert.Equal((200, 200), (MsgBus.GetCoin(), s.Store.GetInt(CoinShopController.CoinKey, 0)));
        Assert.Equal(("0", "0"), (shop._CoinBtn!.Title, menu._CoinBtn!.Title));
        // The first flight lands: its coins, and only those, reach the counters.
        Assert.True(s.H.AdvanceUntil(() => shop._CoinBtn!.Title != "0", 300));
        Assert.Equal(("100", "100"), (shop._CoinBtn!.Title, menu._CoinBtn!.Title));
        Assert.NotEmpty(s.Fly.Active);
        // Once no picture is left in flight the second reward has landed as well, and the shown
        // total has caught up with the real balance of 200.
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0, 300));
        Assert.Equal(("200", "200"), (shop._CoinBtn!.Title, menu._CoinBtn!.Title));
        Assert.Equal(200, s.Coins.ShownCoins);
    }

    [Fact]
    public void The_shop_is_made_once_and_reopened()
    {
        using var s = new MetaSession(Noon);
        MsgBus.SendNil(MessageId.OpenShop);
        var first = s.Coins.ShopWindow;
        s.H.Step(30);
        first!.Close();
        // Gives the window time to finish closing. Reopening must then bring back the same object,
        // not a second shop.
        s.H.AdvanceSeconds(0.5);
        Assert.False(first.IsOpen());
        MsgBus.SendNil(MessageId.OpenShop);
        Assert.Same(first, s.Coins.ShopWindow);
        Assert.True(first.IsOpen());
        Assert.False(MsgBus.SendNil(MessageId.OpendShop)!.AsBool());
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenFreeCoins)!.AsInt());
    }

    [Fact]
    public void The_coin_show_gets_the_callback_and_caption_of_each_request()
    {
        using var s = new MetaSession(Noon);
        var window = new ProbeWindow();
        s.Coins.CoinShowWindowFactory = () => window;
        // Starts as null so that a callback that was never run can be told from one that was run
        // with false.
        bool? paid = null;
        Assert.Equal(1, MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, ok => paid = ok, "x20")!.AsInt());
        Assert.Equal("x20", window.Text);
        Assert.Equal(1, window.Opens);
        window.Callback!(true);
        Assert.True(paid);
        // A request without a callback is valid and still opens the window. The caption must be
        // replaced as well, or the second request would show x20 again.
        MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, null, "x40");
        Assert.Equal(("x40", 2), (window.Text, window.Opens));
    }

    /// <summary>Stands for the pay-out windows that live with their own features.</summary>
    sealed class ProbeWindow : WindowBase, ICoinShowWindow
    {
        public override string _PkgName => "Pelorin";
        public override string _WndName => "Shop2Wnd";
        public string? Text;
        public Action<bool>? Callback;
        public int Opens;

        public void SetUp(Action<bool>? callback, string? text) => (Callback, Text) = (callback, text);

        /// <summary>
        /// Implemented explicitly, so a call through ICoinShowWindow only counts and does not run
        /// WindowBase's own opening. SetUp has to come first for the caption and callback to belong
        /// to that opening.
        /// </summary>
        void ICoinShowWindow.Open() => Opens++;
    }
}
