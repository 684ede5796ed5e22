/*
 * Alternates between two sides that never advance together: StepUntil runs the trainer on the
 * test's thread, and InBrowser blocks that thread while the page is worked. They meet only in the
 * server, where the chat is found by the user id in lower case. The number of stored messages
 * marks the progress: one after the start message, two after the staff reply and three after the
 * close command.
 */
using Engine;
using Microsoft.Playwright;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Cloud.Support;
using Trainer.Tests.App;
using static Microsoft.Playwright.Assertions;

namespace Browser.Tests;

/// <summary>
/// A support chat from end to end: the trainer's chat screen (headless) opens a channel, support answers on the
/// staff page in Chromium, the answer shows in the trainer, and the user's close command closes the chat on the
/// page. The trainer runs on the test's own thread (its cloud settings belong to it); the browser is driven on
/// the thread pool.
/// </summary>
public sealed class SupportChatRoundTripTests(BrowserFixture browser, ChatServer cloud) : IClassFixture<BrowserFixture>, IClassFixture<ChatServer>, IDisposable
{
    readonly TrainerHarness trainer = new(SceneNames.MainMenu);

    /// <summary>
    /// The endpoint and the signed-in session are static, so they are cleared after the trainer has
    /// gone; otherwise they would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        trainer.Dispose();
        CloudEndpoints.Clear();
        CloudClient.SignOut();
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs nothing. The short
    /// sleep gives network work on other threads time to finish, and the deadline of 30 seconds
    /// turns a hang into a failure.
    /// </summary>
    void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the trainer did not get there in time");
            trainer.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Task.Run keeps the awaits off the test's thread, so blocking on them here cannot deadlock.
    /// GetResult rethrows the original exception, which keeps Playwright's message readable.
    /// </summary>
    static void InBrowser(Func<Task> steps) => Task.Run(steps).GetAwaiter().GetResult();

    [Fact]
    public void A_chat_from_the_trainer_is_answered_on_the_staff_page_and_closed_by_the_user()
    {
        // Has to come before the scene loads, because the chat screen obtains its user id from the
        // cloud without any further call from the test.
        CloudEndpoints.UseServer(cloud.Server.BaseAddress, ChatServer.ApiKey);
        SceneManager.LoadScene(SceneNames.SupportChat);
        // The pattern is false both while the object is missing and while its id is still empty.
        StepUntil(() => Engine.Object.FindObjectOfType<ChatManagement>() is { userId.Length: > 0 });
        var chat = Engine.Object.FindObjectOfType<ChatManagement>()!;
        var cid = chat.userId.ToLowerInvariant();
        // The tags and the non-ASCII letters must arrive on the staff page as literal text.
        chat.username!.text = "Zoë <i>Ng</i>";
        chat.email!.text = "zoe@exämple.org";
        chat.preChatText!.text = "Where is the liver view?";
        chat.SubmitPreChatQuestions();
        // Waits for the start message in storage, so the channel exists before staff look for it.
        StepUntil(() => cloud.Messages(cid).Count == 1);

        var (email, password) = cloud.Account(Backend.Identity.Roles.Staff);
        // Declared outside the lambda because the later browser blocks use the same page and
        // context.
        IBrowserContext? context = null;
        IPage page = null!;
        InBrowser(async () =>
        {
            (context, page) = await browser.NewPage();
            await page.GotoAsync(cloud.StaffPage.ToString());
            await page.FillAsync("#email", email);
            await page.FillAsync("#password", password);
            await page.ClickAsync("#sign-in-button");
            var channel = page.Locator($"#open-channels li[data-cid='{cid}']");
            await Expect(channel).ToContainTextAsync("Zoë <i>Ng</i>");
            await channel.ClickAsync();
            await Expect(page.Locator("#channel-email")).ToHaveTextAsync("zoe@exämple.org");
            await Expect(page.Locator("#messages li.start")).ToContainTextAsync("Initial message: Where is the liver view?");
            await page.FillAsync("#reply", "Hello Zoë, open the liver game.");
            await page.ClickAsync("#send");
            await Expect(page.Locator("#messages li.from-staff")).ToHaveCountAsync(1);
        });
        try
        {
            StepUntil(() => chat.chatItems.Any(i => i.itemType == (int)enumChatItemType.LeftChatMessage));
            // The reply is the only item, so the trainer does not list its own start message here.
            Assert.Equal("Hello Zoë, open the liver game.", Assert.Single(chat.chatItems).text);
            Assert.True(chat.inputField!.interactable);

            chat.inputField.text = "-close-channel";
            chat.Send();
            // Start message, staff reply and close command make three; the last must carry the
            // user's type, 3.
            StepUntil(() => cloud.Messages(cid).Count == 3);
            Assert.Equal(3, (int)cloud.Messages(cid)[^1]["itemType"]!);
            InBrowser(async () =>
            {
                await Expect(page.Locator($"#closed-channels li[data-cid='{cid}']")).ToBeVisibleAsync();
                await Expect(page.Locator("#messages li.from-user")).ToContainTextAsync("-close-channel");
                await Expect(page.Locator("#reply-form")).ToBeHiddenAsync();
            });
        }
        finally
        {
            // Runs even when an assertion fails, as the browser is shared and outlives this test.
            InBrowser(async () => { if (context != null) await context.DisposeAsync(); });
        }
    }
}
