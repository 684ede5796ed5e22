/*
 * Checks the staff page from both ends: accounts and chats are prepared through ChatServer, the
 * page is worked in Chromium, and results are read from the page and from the stored messages. The
 * server is shared by the tests of this class, so each finds its own channel by its cid and
 * ignores the rest. Messages carry a type: 5 for the start message, 3 for the user and 2 for
 * staff. Playwright's Expect retries until a timeout, so the page has to pick up changes by
 * itself, without a reload.
 */
using Backend.Identity;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Browser.Tests;

/// <summary>The support staff's chat page in Chromium against a real server: sign-in, channels, replies, closing.</summary>
public sealed class StaffChatPageTests(BrowserFixture browser, ChatServer cloud) : IClassFixture<BrowserFixture>, IClassFixture<ChatServer>
{
    /// <summary>
    /// Makes a new staff account for each call and returns only when the desk is visible with that
    /// address, so callers can use the channel lists at once.
    /// </summary>
    async Task<IPage> SignedIn(IBrowserContext context, IPage page)
    {
        var (email, password) = cloud.Account(Roles.Staff);
        await page.GotoAsync(cloud.StaffPage.ToString());
        await page.FillAsync("#email", email);
        await page.FillAsync("#password", password);
        await page.ClickAsync("#sign-in-button");
        await Expect(page.Locator("#desk")).ToBeVisibleAsync();
        await Expect(page.Locator("#staff-email")).ToHaveTextAsync(email);
        return page;
    }

    [Fact]
    public async Task Staff_read_a_channel_reply_as_support_and_see_it_close_on_the_users_close_command()
    {
        var (cid, userToken) = await cloud.OpenChannel("Ana Ruiz", "ana@example.org", "The probe does not move");
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await SignedIn(context, page);

        // The selector names the open list as well as the cid, so the channel has to be in the
        // right list and not merely on the page.
        var channel = page.Locator($"#open-channels li[data-cid='{cid}']");
        await Expect(channel).ToContainTextAsync("Ana Ruiz");
        await channel.ClickAsync();
        await Expect(page.Locator("#channel-email")).ToHaveTextAsync("ana@example.org");
        await Expect(page.Locator("#messages li[data-item-type='5']")).ToContainTextAsync("Initial message: The probe does not move");

        await page.FillAsync("#reply", "Hello Ana, try the probe's handle.");
        await page.ClickAsync("#send");
        await Expect(page.Locator("#messages li.from-staff")).ToContainTextAsync("Hello Ana, try the probe's handle.");
        // Storage is read once, without retries, which is why the page must show the reply first.
        // Messages come in key order, so the last one is the newest.
        var reply = cloud.Messages(cid)[^1];
        Assert.Equal(2, (int)reply["itemType"]!);
        Assert.Equal("Hello Ana, try the probe's handle.", (string)reply["text"]!);
        // The time is stored as a string of Unix milliseconds; a value in seconds would be about a
        // thousand times smaller and fail here.
        Assert.True(long.Parse((string)reply["time"]!, System.Globalization.CultureInfo.InvariantCulture) > 1_600_000_000_000);
        Assert.Equal("", (string)reply["id"]!);
        Assert.Equal("", await page.InputValueAsync("#reply"));

        await cloud.Say(cid, userToken, 3, "Thanks, it works");
        await Expect(page.Locator("#messages li.from-user")).ToContainTextAsync("Thanks, it works");
        // The user sends the command over REST and nobody touches the page, so the channel must
        // change lists on the page's own initiative.
        await cloud.Say(cid, userToken, 3, "-close-channel");
        await Expect(page.Locator($"#closed-channels li[data-cid='{cid}']")).ToBeVisibleAsync();
        // Zero matches in the open list show that the channel was moved and not listed twice.
        await Expect(page.Locator($"#open-channels li[data-cid='{cid}']")).ToHaveCountAsync(0);
        await Expect(page.Locator("#reply-form")).ToBeHiddenAsync();
        await Expect(page.Locator("#closed-note")).ToBeVisibleAsync();
    }

    [Fact]
    public async Task Staff_closing_a_chat_with_the_close_command_moves_it_to_the_closed_list()
    {
        var (cid, _) = await cloud.OpenChannel("Ben", "ben@example.org", "Question");
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await SignedIn(context, page);
        await page.ClickAsync($"#open-channels li[data-cid='{cid}']");
        // The command goes through the ordinary reply box and is stored like any reply, with type
        // 2; the list changes because of the message's text.
        await page.FillAsync("#reply", "-close-channel");
        await page.ClickAsync("#send");
        await Expect(page.Locator($"#closed-channels li[data-cid='{cid}']")).ToBeVisibleAsync();
        Assert.Equal(2, (int)cloud.Messages(cid)[^1]["itemType"]!);
    }

    [Fact]
    public async Task Markup_in_names_and_messages_is_shown_as_text_and_never_runs()
    {
        // Each payload leaves its own trace if it is treated as markup: the image's error handler
        // sets injected to 1, the script sets it to 2, and the b tag adds an element.
        const string name = "<img src=x onerror=\"window.injected=1\">Eve";
        const string message = "<script>window.injected=2</script><b>bold?</b>";
        // OpenChannel builds the start message from both the name and the text, so the markup
        // reaches the channel list and the message list.
        var (cid, userToken) = await cloud.OpenChannel(name, "eve@example.org", message);
        // A user message is added because the check on li.from-user needs the payload alone,
        // without the start message's wording around it.
        await cloud.Say(cid, userToken, 3, message);
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await SignedIn(context, page);

        var channel = page.Locator($"li[data-cid='{cid}']");
        await Expect(channel).ToContainTextAsync(name);
        await channel.ClickAsync();
        await Expect(page.Locator("#messages li.from-user .text")).ToHaveTextAsync(message);
        // Looks for created elements as well as executed code, since markup can be rendered
        // without any script running.
        Assert.Equal(0, await page.Locator("#desk img, #desk script, #desk b").CountAsync());
        // An undefined variable comes back as null, meaning that neither payload ran.
        Assert.Null(await page.EvaluateAsync<int?>("() => window.injected"));
    }

    [Theory]
    [InlineData(Roles.User)]
    [InlineData(Roles.Instructor)]
    [InlineData("wrong password")]
    public async Task Only_support_staff_with_the_right_password_get_in(string who)
    {
        // The first two cases use a correct password with the wrong role; the third has the staff
        // role and spoils the password by adding an x.
        var (email, password) = cloud.Account(who == "wrong password" ? Roles.Staff : who);
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await page.GotoAsync(cloud.StaffPage.ToString());
        await page.FillAsync("#email", email);
        await page.FillAsync("#password", who == "wrong password" ? password + "x" : password);
        await page.ClickAsync("#sign-in-button");
        // One text serves all three cases, so the page does not reveal whether the role or the
        // password was at fault.
        await Expect(page.Locator("#sign-in-message")).ToHaveTextAsync(Backend.Staff.StaffArea.RefusedMessage);
        await Expect(page.Locator("#desk")).ToBeHiddenAsync();
    }

    [Fact]
    public async Task The_page_carries_no_key_and_allows_scripts_only_from_the_server()
    {
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        var response = await page.GotoAsync(cloud.StaffPage.ToString());
        Assert.Contains("script-src 'self'", response!.Headers["content-security-policy"]);
        // Fetches the page, its script and its style sheet as served, without signing in, and
        // searches each for the server's API key.
        foreach (var file in new[] { "staff/", "staff/staff.js", "staff/staff.css" })
            Assert.DoesNotContain(ChatServer.ApiKey, await cloud.Get(file));
    }
}
