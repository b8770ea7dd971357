/*
 * Checks the claim page, the dealt draws, the cooldown, the refusals, the level bonus and the
 * referral share, with SQLite and with PostgreSQL through the sealed classes at the end. The
 * service deals a draw, and a claim sends back the draw, the total and the experience, which must
 * agree with the service's own figures. Expected figures come from ClaimMath, which ClaimMathTests
 * holds to worked numbers. Time passes only by moving the service clock. Tests that change the
 * reward setting put it back to 10, because others count on that value.
 */
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Features;

/// <summary>"/menuclaim.php" and "/menuclaimislem.php": the claim page and the authoritative claim.</summary>
public abstract class ClaimScriptTests<TStorage>(ServiceFixture<TStorage> fixture) : ServiceTests<TStorage>(fixture)
    where TStorage : IStorageKind, new()
{
    /// <summary>
    /// Unix seconds of the last claim, or 0 before the first. The name must exist, since an unknown
    /// one yields no record to read.
    /// </summary>
    private static async Task<int> LastClaim(RunningService svc, Player p) =>
        (await svc.Client.PostAsync(Scripts.Claim, ("username", p.Name), ("islemkodu", "claimsaatkontrolx"))).Record().Int("sonclaimsaniye");

    [Fact]
    public async Task Base_reward_is_the_operator_setting()
    {
        var svc = await ServiceAsync();
        Assert.Equal(10, await svc.Game.BaseRewardAsync());
        await svc.Operator.SetSettingAsync("basereward", "25");
        // The setting belongs to the whole service, so finally restores it even when the assertion
        // fails; otherwise later tests would calculate with 25.
        try
        {
            Assert.Equal(25, await svc.Game.BaseRewardAsync());
        }
        finally
        {
            await svc.Operator.SetSettingAsync("basereward", "10");
        }
    }

    [Fact]
    public async Task Claim_page_shows_the_five_newest_draws_and_the_last_claim_time()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        var page = await svc.Game.ClaimPageAsync(player);
        // A new guest has zeros in these fields, not missing ones.
        Assert.Equal([0, 0, 0, 0, 0, 0], new[] { "pastclaim1", "pastclaim2", "pastclaim3", "pastclaim4", "pastclaim5", "EXP" }.Select(page.Int));
        Assert.Equal("", page.Text("referrersahip"));
        Assert.Equal(0, await LastClaim(svc, player));

        // Six draws for five places: 17 is the oldest and must drop off the page. The multipliers
        // 1, 10, 10, 1, 100 and 1 add up to an EXP of 123.
        int[] draws = [17, 9501, 9950, 3, 9999, 1];
        foreach (var draw in draws)
        {
            svc.Game.PassCooldown();
            (await svc.Game.ClaimAsync(player, draw)).Is("Dogru\n");
        }
        page = await svc.Game.ClaimPageAsync(player);
        Assert.Equal([1, 9999, 3, 9950, 9501], new[] { "pastclaim1", "pastclaim2", "pastclaim3", "pastclaim4", "pastclaim5" }.Select(page.Int));
        Assert.Equal(draws.Sum(ClaimMath.Multiplier), page.Int("EXP"));
        // The clock has not moved since the last claim, so its current time is the time of that
        // claim.
        Assert.Equal(svc.Clock.UnixSeconds, await LastClaim(svc, player));
    }

    /// <summary>
    /// Every name is polled before it exists, so a remembered "not found" would make the later poll
    /// fail.
    /// </summary>
    [Fact]
    public async Task A_name_polled_before_it_exists_is_found_once_it_is_registered_or_taken_by_a_rename()
    {
        var svc = await ServiceAsync();
        var guest = Player.Fresh();
        // Counts the records instead of reading one, because an unknown name gives an empty list.
        async Task<int> PollCount(string name) =>
            (await svc.Client.PostAsync(Scripts.Claim, ("username", name), ("islemkodu", "claimsaatkontrolx"))).Records().Count;

        Assert.Equal(0, await PollCount(guest.Name));
        (await svc.Game.RegisterAsync(guest)).Is("Dogru\n");
        Assert.Equal(1, await PollCount(guest.Name));

        // A copy of the guest with a new name, password and address; confirming it renames the
        // same account.
        var member = guest with { Name = Player.FreshName(), Password = "Pw" + Player.FreshName(), Mail = Player.FreshMail() };
        Assert.Equal(0, await PollCount(member.Name));
        (await svc.Game.ConfirmRawAsync(guest, member, "", guest.Password)).Is("Dogru\n");
        Assert.Equal(1, await PollCount(member.Name));
        // The old name was found a moment ago, so a remembered "found" would show here.
        Assert.Equal(0, await PollCount(guest.Name));
    }

    /// <summary>
    /// Tests both sides of the limit: after 299 s a claim is refused, and after 300 s it is
    /// accepted.
    /// </summary>
    [Fact]
    public async Task Cooldown_runs_300_seconds_on_the_service_clock()
    {
        var svc = await ServiceAsync();
        var player = await svc.Game.NewGuestAsync();
        (await svc.Game.ClaimAsync(player, 5)).Is("Dogru\n");
        var claimedAt = svc.Clock.UnixSeconds;

        (await svc.Game.ClaimAsync(player, 5)).Is("Bekle\n");
        svc.Clock.Advance(299);
        (await svc.Game.ClaimAsync(player, 5)).Is("Bekle\n");
        // The refused attempts must not move the last claim time, or each try would lengthen the
        // wait.
        Assert.Equal(claimedAt, await LastClaim(svc, player));
        // Draw 5 has multiplier 1 and the level is 0, so one claim pays the base reward of 10.
        Assert.Equal(10, await svc.Game.BalanceAsync(player));

        svc.Clock.Advance(1);
        (await svc.Game.ClaimAsync(player, 5)).Is("Dogru\n");
        Assert.Equal(claimedAt + 300, await LastClaim(svc, player));
        Assert.Equal(20, await svc.Game.BalanceAsync(player));
    }

    /// <summary>
    /// Draws a client chose itself. Before the service dealt them, a fresh guest that sent 10000 twice,
    /// 301 s apart, was credited 21,000 satoshi, and one that always sent 9950 earned 5 to 8 times an
    /// honest player's reward unflagged.
    /// </summary>
    public static TheoryData<string, int[]> ChosenDraws => new()
    {
        { "10000 twice, 301 s apart", [10000, 10000] },
        { "9950 on every claim", [9950, 9950, 9950, 9950, 9950, 9950] },
        { "the lowest draw", [1, 1] },
    };

    [Theory]
    [MemberData(nameof(ChosenDraws))]
    public async Task Only_the_dealt_draw_is_credited(string attack, int[] sent)
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var player = await game.NewGuestAsync();
        // Sums what the dealt draws should pay; the final balance must equal it, so any credit for
        // a chosen draw would show.
        var honest = 0;
        foreach (var draw in sent)
        {
            // One second past the cooldown, so the refusal below is for the draw, "Hatali\n", and
            // not for the time, "Bekle\n".
            svc.Clock.Advance(301);
            var dealt = await game.DealtAsync(player);
            while (dealt == draw)
            {
                // The chosen number happens to be the dealt one: claimed honestly, a new one is dealt.
                honest += await game.ExpectedTotalAsync(player, dealt);
                (await game.ClaimDealtAsync(player)).Reply.Is("Dogru\n");
                svc.Clock.Advance(301);
                dealt = await game.DealtAsync(player);
            }
            // Taken after the draw was dealt, so any difference comes from the refused claim.
            var before = await game.SnapshotAsync(player);

            (await game.ClaimChosenAsync(player, draw)).Is("Hatali\n");

            Assert.True(before == await game.SnapshotAsync(player), attack);
            // Worked out before claiming, because the claim adds experience and may raise the
            // level on which the bonus depends.
            var total = await game.ExpectedTotalAsync(player, dealt);
            var (reply, claimed) = await game.ClaimDealtAsync(player);
            reply.Is("Dogru\n");
            // The refused attempt must not have caused a new deal.
            Assert.Equal(dealt, claimed);
            honest += total;
        }
        Assert.Equal(honest, await game.BalanceAsync(player));
    }

    [Fact]
    public async Task Each_claim_deals_a_new_draw_that_stays_until_it_is_claimed()
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var player = await game.NewGuestAsync();
        var dealt = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            game.PassCooldown();
            var draw = await game.DealtAsync(player);
            Assert.InRange(draw, 1, 10000);
            // Asking twice gives the same number, so a player cannot reload the page to get a
            // better draw.
            Assert.Equal(draw, await game.DealtAsync(player));
            (await game.ClaimChosenAsync(player, draw == 1 ? 2 : draw - 1)).Is("Hatali\n");
            // A wrong claim does not change the draw either. The number sent was draw - 1, or 2
            // when the draw was 1, so it was within range but never the dealt one.
            Assert.Equal(draw, await game.DealtAsync(player));
            var (reply, claimed) = await game.ClaimDealtAsync(player);
            reply.Is("Dogru\n");
            Assert.Equal(draw, claimed);
            // Inside the cooldown the new draw is refused like any claim, and stays dealt.
            var next = await game.DealtAsync(player);
            (await game.ClaimChosenAsync(player, next)).Is("Bekle\n");
            Assert.Equal(next, await game.DealtAsync(player));
            dealt.Add(draw);
        }
        // 40 uniform draws from 10,000 repeat a number with a chance of 8 %, three times almost never.
        Assert.True(dealt.Distinct().Count() >= 38, string.Join(",", dealt));
        var page = await game.ClaimPageAsync(player);
        Assert.Equal(dealt[^1], page.Int("pastclaim1"));
    }

    [Fact]
    public async Task An_account_without_a_dealt_draw_gets_one_at_its_claim_page()
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var player = await game.NewGuestAsync();
        // Creates the state directly in the database: an account with no draw waiting.
        await svc.Database.ExecuteAsync("UPDATE accounts SET next_draw = NULL WHERE username = @name", new { name = player.Name });
        // Ten numbers from 1 to 10000, both ends included. With nothing dealt, none of them may
        // match, and the account has never claimed, so no cooldown gets in the way.
        for (var draw = 1; draw <= 10000; draw += 1111)
        {
            (await game.ClaimChosenAsync(player, draw)).Is("Hatali\n");
        }

        // This read deals the draw, and the second read must return the same one.
        var dealt = await game.DealtAsync(player);
        Assert.InRange(dealt, 1, 10000);
        Assert.Equal(dealt, await game.DealtAsync(player));
        (await game.ClaimDealtAsync(player)).Reply.Is("Dogru\n");
    }

    /// <summary>
    /// Rows with two faults fix the order of the checks: password, then ban, then cooldown, then
    /// figures. "banned inside the cooldown", for example, answers "Ban\n" and not "Bekle\n".
    /// </summary>
    public static TheoryData<string, string> RefusedClaims => new()
    {
        { "wrong password", "Yanlis\n" },
        { "banned and wrong password", "Yanlis\n" },
        { "banned", "Ban\n" },
        { "banned inside the cooldown", "Ban\n" },
        { "inside the cooldown", "Bekle\n" },
        { "inside the cooldown with wrong figures", "Bekle\n" },
        { "draw 0", "Hatali\n" },
        { "draw 10001", "Hatali\n" },
        { "draw -1", "Hatali\n" },
        { "experience of another band", "Hatali\n" },
        { "experience 0", "Hatali\n" },
        { "total one above", "Hatali\n" },
        { "total one below", "Hatali\n" },
        { "total without the level bonus", "Hatali\n" },
        { "total of the highest band for a low draw", "Hatali\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedClaims))]
    public async Task Claim_refusals_change_nothing(string change, string expected)
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var player = await game.NewGuestAsync();
        // Level 1 on record, so that the bonus is part of the figures.
        (await game.ClaimAsync(player, 9951)).Is("Dogru\n");
        game.PassCooldown();
        // The row's text also controls the set-up. These rows make a second claim and let only 100
        // of the 300 seconds pass.
        if (change.Contains("inside the cooldown", StringComparison.Ordinal))
        {
            (await game.ClaimAsync(player, 9600)).Is("Dogru\n");
            svc.Clock.Advance(100);
        }
        // Matches all three rows whose text starts with "banned".
        if (change.StartsWith("banned", StringComparison.Ordinal))
        {
            await svc.Operator.SetBannedAsync(player.Name, true);
        }

        var draw = 9600;
        var total = await game.ExpectedTotalAsync(player, draw);
        // Base 10 times multiplier 10 is 100, and level 1 adds 1 percent. The extra claim in the
        // cooldown rows brings the experience to 110, which is still level 1.
        Assert.Equal(100 + 1, total);
        // Draw, total, experience and password, in the order they are sent. The last arm sends
        // unaltered figures, so rows such as "banned" are refused for the account's state alone; a
        // new row without its own arm would land there too.
        var (sentDraw, sentTotal, sentExp, sifre) = change switch
        {
            "wrong password" or "banned and wrong password" => (draw, total, 10, player.Password + "0"),
            "draw 0" => (0, 10, 1, player.Password),
            "draw 10001" => (10001, 10000 + 100, 1000, player.Password),
            "draw -1" => (-1, 10, 1, player.Password),
            "experience of another band" => (draw, total, 100, player.Password),
            "experience 0" => (draw, total, 0, player.Password),
            "total one above" => (draw, total + 1, 10, player.Password),
            "total one below" or "inside the cooldown with wrong figures" => (draw, total - 1, 10, player.Password),
            "total without the level bonus" => (draw, 100, 10, player.Password),
            "total of the highest band for a low draw" => (1, 10000 + 100, 1000, player.Password),
            _ => (draw, total, 10, player.Password),
        };
        // Taken after the ban and the preparing claims, so only the refused request lies between
        // the two snapshots.
        var before = await game.SnapshotAsync(player);
        // The service-wide totals must stay unchanged as well, not just the player's account.
        var totals = await game.GlobalSnapshotAsync();

        (await game.ClaimRawAsync(player, Game.Text(sentDraw), Game.Text(sentTotal), Game.Text(sentExp), sifre)).Is(expected);

        Assert.Equal(before, await game.SnapshotAsync(player));
        Assert.Equal(totals, await game.GlobalSnapshotAsync());
    }

    [Fact]
    public async Task Level_bonus_is_recomputed_at_every_level()
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        // With 25 the bonus often has a fraction. The fourth draw, 9600 at 300 experience, gives
        // 250 plus 7.5, which is cut to 257.
        await svc.Operator.SetSettingAsync("basereward", "25");
        try
        {
            var player = await game.NewGuestAsync();
            var balance = 0;
            // From level 0 past the cap at level 100, through every band and bonuses with a fraction cut off.
            int[] draws = [9951, 9951, 9960, 9600, 10000, 1, 10000, 9999, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 9500, 9951];
            foreach (var draw in draws)
            {
                game.PassCooldown();
                // Sets the draw to be claimed, so the sequence does not depend on chance.
                await game.DealAsync(player, draw);
                // Whole-number division: 310 experience is still level 3. It is read before the
                // claim, which is paid at the level reached so far.
                var level = await game.ExperienceAsync(player) / 100;
                var total = ClaimMath.Total(25, level, draw);
                // One below and one above must both fail, so the match is exact. The right claim
                // succeeds straight afterwards, so a refusal neither uses up the draw nor starts
                // the cooldown.
                foreach (var wrong in new[] { total - 1, total + 1 })
                {
                    (await game.ClaimRawAsync(player, Game.Text(draw), Game.Text(wrong), Game.Text(ClaimMath.Multiplier(draw)), player.Password))
                        .Is("Hatali\n");
                }
                (await game.ClaimRawAsync(player, Game.Text(draw), Game.Text(total), Game.Text(ClaimMath.Multiplier(draw)), player.Password))
                    .Is("Dogru\n");
                balance += total;
            }
            // Makes sure the list of draws really reached the cap; a shorter list would leave it
            // untested.
            Assert.True(await game.ExperienceAsync(player) / 100 >= 100);
            Assert.Equal(balance, await game.BalanceAsync(player));
        }
        finally
        {
            // Back to the value on which the other tests base their figures.
            await svc.Operator.SetSettingAsync("basereward", "10");
        }
    }

    [Fact]
    public async Task Referral_share_goes_to_the_referrer_on_record_only()
    {
        var svc = await ServiceAsync();
        var game = svc.Game;
        var referrer = await game.NewMemberAsync();
        // Has a valid referral code but no link to the player, so any share arriving here would
        // come from what the client sent.
        var bystander = await game.NewMemberAsync();
        var player = await game.NewMemberAsync(referrer);
        // The totals cover the whole service, so the test compares differences and not absolute
        // values.
        var stats = await game.StatsAsync();

        var total = await game.ExpectedTotalAsync(player, 9999);
        (await game.ClaimAsync(player, 9999)).Is("Dogru\n");

        // What the client sends afterwards is ignored: totals and shares come from the claim alone.
        (await game.PostAsync(Scripts.ClaimAction, ("totalbtcekle", "5000"), ("totalrefbtcekle", "5000"), ("islemkodu", "claimstatyenile"))).Is("ok\n");
        (await game.PostAsync(Scripts.ClaimAction, ("refkazanc", "5000"), ("refsahibi", bystander.Code), ("islemkodu", "claimrefsahibi"))).Is("ok\n");
        (await game.PostAsync(Scripts.ClaimAction, ("refkazanc", "5000"), ("refsahibi", referrer.Code), ("islemkodu", "claimrefsahibi"))).Is("ok\n");

        // A total that is no multiple of four: the share is cut, not rounded.
        game.PassCooldown();
        // The first claim raised the player to level 1, but 1 percent of 10 is 0.1 and is cut to
        // nothing.
        var small = await game.ExpectedTotalAsync(player, 1);
        Assert.Equal(10, small);
        (await game.ClaimAsync(player, 1)).Is("Dogru\n");
        total += small;
        // A quarter of each total: 1000 gives 250, and 10 gives 2.5, cut to 2.
        var share = ClaimMath.ReferralShare(1000) + ClaimMath.ReferralShare(small);
        Assert.Equal(252, share);
        Assert.Equal(share, (await game.HomeAsync(referrer)).Int("referrerbtc"));
        // The referrer never claimed, so the whole balance consists of the shares.
        Assert.Equal(share, await game.BalanceAsync(referrer));
        Assert.Equal(0, await game.BalanceAsync(bystander));
        Assert.Equal(0, (await game.HomeAsync(bystander)).Int("referrerbtc"));
        var after = await game.StatsAsync();
        // Had the service added the 5000 sent above, this sum or the next would be too high.
        Assert.Equal(stats.Int("totalbtc") + total, after.Int("totalbtc"));
        Assert.Equal(stats.Int("totalrefbtc") + share, after.Int("totalrefbtc"));
        Assert.Equal(stats.Int("totalclaim") + 2, after.Int("totalclaim"));
    }
}

/// <summary>The test's own claim arithmetic against the worked figures it was written from.</summary>
public sealed class ClaimMathTests
{
    /// <summary>
    /// Total is base times multiplier plus one percent per level, cut to a whole number: 25, level
    /// 7 and draw 9600 give 250 + 17.5, so 267, and a quarter of that is 66. The bonus stops at
    /// level 100, so level 150 only doubles 25 to 50.
    /// </summary>
    [Theory]
    [InlineData(25, 7, 9600, 267, 66)]
    [InlineData(100, 99, 1, 199, 49)]
    [InlineData(25, 150, 9500, 50, 12)]
    [InlineData(25, 0, 10000, 25000, 6250)]
    [InlineData(1, 0, 3, 1, 0)]
    [InlineData(10, 10, 9951, 1100, 275)]
    public void Figures(int baseReward, int level, int draw, int total, int share)
    {
        Assert.Equal(total, ClaimMath.Total(baseReward, level, draw));
        Assert.Equal(share, ClaimMath.ReferralShare(total));
    }

    /// <summary>
    /// Tests the draws on both sides of each band edge; the multiplier of 1000 starts at 10000
    /// alone, the highest draw.
    /// </summary>
    [Theory]
    [InlineData(9500, 1)]
    [InlineData(9501, 10)]
    [InlineData(9950, 10)]
    [InlineData(9951, 100)]
    [InlineData(9999, 100)]
    [InlineData(10000, 1000)]
    public void Bands(int draw, int multiplier) => Assert.Equal(multiplier, ClaimMath.Multiplier(draw));
}

/// <summary>
/// Gives the inherited tests a concrete class, which the test runner needs, and runs them on
/// SQLite.
/// </summary>
public sealed class ClaimScriptSqliteTests(ServiceFixture<Sqlite> f) : ClaimScriptTests<Sqlite>(f);

/// <summary>
/// The same assertions on PostgreSQL, so both kinds of storage must give identical replies and
/// figures.
/// </summary>
public sealed class ClaimScriptPostgresTests(ServiceFixture<Postgres> f) : ClaimScriptTests<Postgres>(f);
