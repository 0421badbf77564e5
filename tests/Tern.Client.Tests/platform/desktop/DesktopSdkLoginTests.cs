using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;

namespace Tern.Client.Tests.Platform.Desktop;

public sealed class SandboxFixture : IDisposable
{
    /// <summary>
    /// Upper limit for one answer or one drain; it turns a sandbox that hangs into a failed
    /// assertion instead of a test run that never ends.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public readonly TempDir Dir = new();
    public readonly DesktopSandbox Sandbox;
    public readonly DesktopSdkLogin Login;
    /// <summary>
    /// Filled on the sandbox thread and emptied on the test thread, hence a blocking collection.
    /// The thread id is stored with the answer because it can be read only while the callback runs.
    /// </summary>
    public readonly BlockingCollection<(string method, JsonObject ret, int thread)> Answers = new();

    public SandboxFixture()
    {
        Sandbox = new DesktopSandbox(() => Dir.Path);
        Login = new DesktopSdkLogin(Sandbox);
        // Set before a test can send a request, so that no answer is raised without a listener.
        Login.setListener(new Listener(this));
    }

    public (string method, JsonObject ret, int thread) Next()
    {
        Assert.True(Answers.TryTake(out var answer, Wait), "the sandbox did not answer");
        return answer;
    }

    /// <summary>
    /// Takes the next answer whatever it is, then compares it. An extra, missing or reordered
    /// answer therefore fails here, and the returned JSON lets the caller check further fields.
    /// </summary>
    public JsonObject Expect(string method, int code)
    {
        var (m, ret, _) = Next();
        Assert.Equal(method, m);
        Assert.Equal(code, (int)ret["code"]!);
        return ret;
    }

    public void Drain() => Assert.True(Sandbox.Drain(Wait));

    public void Dispose()
    {
        // The sandbox goes first because it works in the folder that the next line deletes.
        Sandbox.Dispose();
        Dir.Dispose();
    }

    sealed class Listener(SandboxFixture owner) : ISdkLoginListener
    {
        /// <summary>
        /// Runs on the thread that delivers the answer, so the id recorded is the SDK's and not the
        /// test's.
        /// </summary>
        public void OnReceivedMessage(string method, string ret) =>
            owner.Answers.Add((method, (JsonObject)JsonNode.Parse(ret)!, Environment.CurrentManagedThreadId));
    }
}

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps tests that touch shared
/// client state from overlapping.
/// </summary>
[Collection(ClientStatics.Name)]
public class DesktopSdkLoginTests
{
    const int OK = DesktopSdkLogin.CODE_OK, FAIL = DesktopSdkLogin.CODE_FAILED;

    [Fact]
    public void Answers_come_on_the_sdk_thread_in_request_order()
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "{}");
        f.Login.loginGuest();
        f.Login.logout();

        var init = f.Next();
        Assert.Equal(SdkAnswers.onInitialized, init.method);
        // Shows that the listener is not called straight from init on the caller's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, init.thread);
        f.Expect(SdkAnswers.onLogin, OK);
        f.Expect(SdkAnswers.onLogout, OK);
    }

    [Fact]
    public void Requests_before_init_fail_through_the_listener()
    {
        using var f = new SandboxFixture();
        f.Login.login();
        var ret = f.Expect(SdkAnswers.onLogin, FAIL);
        Assert.Contains("init", (string)ret["msg"]!);
    }

    /// <summary>
    /// Pairs a request with the answer it must fail through. The request is a delegate because the
    /// methods differ in name and arguments.
    /// </summary>
    public static TheoryData<string, Action<DesktopSdkLogin>> NeedsLogin => new()
    {
        { SdkAnswers.onLogout, l => l.logout() },
        { SdkAnswers.onCloseAccount, l => l.closeAccount() },
        { SdkAnswers.onPayment, l => l.pay("{\"productId\":\"gem1\"}") },
        { SdkAnswers.onUpgradeAccount, l => l.ppgradeAccount() },
        { SdkAnswers.onBindUser, l => l.bindUser() },
        { SdkAnswers.onAccountInvalid, l => l.InvalidateSession() },
    };

    [Theory]
    [MemberData(nameof(NeedsLogin))]
    public void Account_requests_without_a_session_fail(string answer, Action<DesktopSdkLogin> request)
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "");
        // Init has to succeed first; otherwise the failure below could come from the missing init
        // and not from the missing session.
        f.Expect(SdkAnswers.onInitialized, OK);
        request(f.Login);
        f.Expect(answer, FAIL);
    }

    [Fact]
    public void Token_identifies_the_session_and_is_stored_only_as_a_digest()
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "");
        f.Login.login();
        f.Expect(SdkAnswers.onInitialized, OK);
        var login = f.Expect(SdkAnswers.onLogin, OK);
        var token = (string)login["token"]!;
        Assert.False((bool)login["guest"]!);

        f.Login.getUserInfo(token);
        var info = f.Expect(SdkAnswers.onGetUserInfo, OK);
        Assert.Equal((string)login["uid"]!, (string)info["uid"]!);

        f.Login.getUserInfo("forged-token");
        f.Expect(SdkAnswers.onGetUserInfo, FAIL);

        // The file is complete only once pending work is done. Reading earlier could miss the
        // digest, and the check that the token is absent would pass on a file not yet written.
        f.Drain();
        var file = File.ReadAllText(f.Sandbox.FilePath);
        Assert.DoesNotContain(token, file);
        Assert.Contains(DesktopSandbox.HashToken(token), file);
    }

    [Fact]
    public void Accounts_and_orders_survive_a_new_sandbox_over_the_same_folder()
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "");
        f.Login.loginGuest();
        f.Login.pay("{\"orderId\":\"o-1\",\"productId\":\"gem1\"}");
        f.Expect(SdkAnswers.onInitialized, OK);
        var guest = f.Expect(SdkAnswers.onLogin, OK);
        var paid = f.Expect(SdkAnswers.onPayment, OK);
        Assert.Equal("o-1", (string)paid["orderId"]!);
        Assert.Equal("paid", (string)paid["state"]!);
        // Lets the first sandbox finish writing, since the second one learns of the guest and the
        // order from the file alone.
        f.Drain();

        using var second = new DesktopSandbox(() => f.Dir.Path);
        var login = new DesktopSdkLogin(second);
        var answers = new BlockingCollection<(string, string)>();
        login.setListener(new Collect(answers));
        login.init("sandbox", "");
        login.loginGuest();
        login.payResult("{\"orderId\":\"o-1\"}");
        login.payResult("{\"orderId\":\"o-404\"}");
        // Four answers are due: init, guest login and two payResult calls. ToArray takes them at
        // once and in order, so got[1] is the login, got[2] the known order o-1 and got[3] the
        // unknown o-404.
        var got = Enumerable.Range(0, 4).Select(_ =>
        {
            Assert.True(answers.TryTake(out var a, TimeSpan.FromSeconds(10)));
            return (a.Item1, (JsonObject)JsonNode.Parse(a.Item2)!);
        }).ToArray();
        Assert.Equal((string)guest["uid"]!, (string)got[1].Item2["uid"]!); // same guest account
        // The order was "paid" when pay answered; asking for its result moves it on to "finished".
        Assert.Equal("finished", (string)got[2].Item2["state"]!);
        Assert.Equal(FAIL, (int)got[3].Item2["code"]!);
    }

    [Fact]
    public void Guest_upgrade_bind_and_close_account()
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "");
        f.Login.loginGuest();
        // Two upgrades in a row: the first turns the guest into a full account, so the second has
        // no guest left to upgrade and must fail.
        f.Login.ppgradeAccount();
        f.Login.ppgradeAccount();
        f.Login.bindUser();
        f.Login.closeAccount();
        f.Login.logout();
        f.Expect(SdkAnswers.onInitialized, OK);
        f.Expect(SdkAnswers.onLogin, OK);
        Assert.False((bool)f.Expect(SdkAnswers.onUpgradeAccount, OK)["guest"]!);
        f.Expect(SdkAnswers.onUpgradeAccount, FAIL); // no longer a guest
        Assert.True((bool)f.Expect(SdkAnswers.onBindUser, OK)["bound"]!);
        f.Expect(SdkAnswers.onCloseAccount, OK);
        f.Expect(SdkAnswers.onLogout, FAIL); // the closed account's session is gone
    }

    [Fact]
    public void Duplicate_or_empty_payments_fail()
    {
        using var f = new SandboxFixture();
        f.Login.init("sandbox", "");
        f.Login.login();
        f.Login.pay("{\"orderId\":\"dup\"}");
        f.Login.pay("{\"orderId\":\"dup\"}");
        // An empty request fails for its own reason, not as a duplicate, so the three payments
        // must answer OK, FAIL, FAIL.
        f.Login.pay("");
        f.Expect(SdkAnswers.onInitialized, OK);
        f.Expect(SdkAnswers.onLogin, OK);
        f.Expect(SdkAnswers.onPayment, OK);
        f.Expect(SdkAnswers.onPayment, FAIL);
        f.Expect(SdkAnswers.onPayment, FAIL);
    }

    [Fact]
    public void A_corrupt_sandbox_file_is_kept_aside_and_the_sandbox_starts_empty()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.Path + "/" + DesktopSandbox.FILE_NAME, "{ not json");
        using var sandbox = new DesktopSandbox(() => tmp.Path);
        var login = new DesktopSdkLogin(sandbox);
        var answers = new BlockingCollection<(string, string)>();
        login.setListener(new Collect(answers));
        login.init("sandbox", "");
        login.login();
        // Discards the init answer; the code checked below belongs to the login, which shows that
        // the sandbox works again after the unreadable file.
        Assert.True(answers.TryTake(out _, TimeSpan.FromSeconds(10)));
        Assert.True(answers.TryTake(out var a, TimeSpan.FromSeconds(10)));
        Assert.Equal(OK, (int)JsonNode.Parse(a.Item2)!["code"]!);
        Assert.Equal("{ not json", File.ReadAllText(tmp.Path + "/" + DesktopSandbox.FILE_NAME + ".corrupt"));
    }

    [Fact]
    public void Statistics_are_kept_in_the_sandbox_file()
    {
        using var f = new SandboxFixture();
        var stat = new DesktopSdkStat(f.Sandbox);
        Assert.True(stat.hasStatistics());
        stat.startGame("level-3");
        stat.gameFail("level-3", "timeout");
        f.Drain();
        var file = File.ReadAllText(f.Sandbox.FilePath);
        Assert.Contains("gameFail", file);
        Assert.Contains("timeout", file);
    }

    /// <summary>
    /// Keeps the raw strings for tests that build their own sandbox and so cannot use the fixture's
    /// queue.
    /// </summary>
    sealed class Collect(BlockingCollection<(string, string)> sink) : ISdkLoginListener
    {
        public void OnReceivedMessage(string method, string ret) => sink.Add((method, ret));
    }
}
