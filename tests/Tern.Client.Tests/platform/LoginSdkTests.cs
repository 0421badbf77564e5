/*
 * Checks the path of login and payment calls from LoginSdkManager to the SDK and of the answers
 * back to the callback slots, and that secrets stay out of the log. Requests go straight to
 * NativeSdk.Login, which is either a RecordingSdkLogin or the desktop sandbox. Answers come in on
 * another thread, are queued, and reach the slots only when the test runs a frame. The SDK,
 * listener and manager are static, so they are reset around each test. Tests that need frames call
 * Boot first, then install an SDK, then call Init, which registers the listener.
 */
using System.Text.Json.Nodes;
using Tern.Client.Logging;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Tests.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Platform;

/// <summary>A login SDK that only writes down what it was asked; answers are the test's to send.</summary>
sealed class RecordingSdkLogin : ISdkLogin
{
    /// <summary>
    /// Each call is kept as text with its arguments, in call order, so a test can compare the whole
    /// list at once. There is no lock: calls are expected from one thread.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Null until Init has registered it; tests send answers through it.
    /// </summary>
    public ISdkLoginListener? Listener;

    void Add(string call) => Calls.Add(call);

    public void setListener(ISdkLoginListener listener)
    {
        Listener = listener;
        Add("setListener");
    }
    public void init(string name, string param) => Add($"init({name},{param})");
    public void login() => Add("login");
    public void loginGuest() => Add("loginGuest");
    public void logout() => Add("logout");
    public void exit() => Add("exit");
    public void closeAccount() => Add("closeAccount");
    /// <summary>
    /// Interpolation writes null as nothing, so the recorded text is the same for a null and an
    /// empty argument.
    /// </summary>
    public void pay(string param) => Add($"pay({param})");
    public void payResult(string param) => Add($"payResult({param})");
    public void setShowFloatView(bool show) => Add($"setShowFloatView({show})");
    public void getUserInfo(string token) => Add($"getUserInfo({token})");
    public void showUserCenter() => Add("showUserCenter");
    /// <summary>
    /// The spelling matters: the request table expects exactly this text for UpgradeAccount.
    /// </summary>
    public void ppgradeAccount() => Add("ppgradeAccount");
    public string? getSdkVersion()
    {
        Add("getSdkVersion");
        return "recorder/1";
    }
    public void notifyZone(string param) => Add($"notifyZone({param})");
    public void reportRole(string param) => Add($"reportRole({param})");
    public void ReviewGame() => Add("ReviewGame");
    public void openCommunity() => Add("openCommunity");
    public void bindUser() => Add("bindUser");
}

[Collection(ClientStatics.Name)]
public sealed class LoginSdkTests : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    readonly TempDir sandboxDir = new();
    DesktopSandbox? sandbox;
    /// <summary>
    /// Set by Boot only; tests that need no frames leave it null, which is why Dispose checks.
    /// </summary>
    BootFixture? boot;

    /// <summary>
    /// xUnit makes a new instance for each test, so this clears what other classes may have left,
    /// and Dispose clears what this test leaves.
    /// </summary>
    public LoginSdkTests()
    {
        NativeSdk.ResetForTests();
        LoginInterface.ResetForTests();
        LoginSdkManager.ResetForTests();
    }

    public void Dispose()
    {
        // The boot and the sandbox go before the directory, since the sandbox is given a path
        // inside it. The statics are reset last, when nothing is running that could still use
        // them.
        boot?.Dispose();
        sandbox?.Dispose();
        sandboxDir.Dispose();
        NativeSdk.ResetForTests();
        LoginInterface.ResetForTests();
        LoginSdkManager.ResetForTests();
    }

    BootFixture Boot(bool gameMain = true) => boot = new BootFixture(bootGameMain: gameMain);

    /// <summary>
    /// Replaces the SDK, so it must come before the first request of the test.
    /// </summary>
    void UseSandbox()
    {
        sandbox = new DesktopSandbox(() => sandboxDir.Path);
        NativeSdk.Login = new DesktopSdkLogin(sandbox);
    }

    /// <summary>Lets the sandbox answer and the main thread take the answers, until <paramref name="done"/>.</summary>
    void Pump(Func<bool> done)
    {
        // Each round waits until the sandbox has answered, then runs one frame to deliver what was
        // queued. An answer that leads to another request gets further rounds; 50 is the bound
        // that stops a test whose condition never comes true.
        for (int i = 0; i < 50 && !done(); i++)
        {
            Assert.True(sandbox!.Drain(Wait), "the sandbox did not answer");
            boot!.Frames(1);
        }
        Assert.True(done(), "the answers did not reach the main thread");
    }

    /// <summary>Calls the listener the way an SDK does: from a thread of its own.</summary>
    static void FromSdkThread(Action answer)
    {
        // A background thread cannot keep the process alive if it hangs. Joining it means the
        // answer has been handed over when this method returns, so tests can check the state
        // before the next frame.
        var thread = new Thread(() => answer()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Wait), "the SDK thread did not finish");
    }

    [Fact]
    public void Login_and_payment_answers_reach_the_scripts_in_order_on_a_later_main_thread_turn()
    {
        Boot();
        UseSandbox();
        var lua = boot!.Lua;
        // The slots are filled before Init, so the first answer cannot be missed. Each one appends
        // its kind, a space and the payload, so the array records both content and order across
        // the slots.
        lua.DoString("""
            answers = {}
            local m = CS.LoginSdkManager.GetInstance()
            local function keep(kind) return function(r) answers[#answers + 1] = kind .. " " .. r end end
            m.OnInitialized = keep("init")
            m.OnLogin = keep("login")
            m.OnPayment = keep("pay")
            CS.LoginSdkManager.Init("sandbox", "{}")
            CS.LoginSdkManager.LoginGuest()
            CS.LoginSdkManager.Pay('{"orderId":"o-1","amount":6}')
            CS.LoginSdkManager.PayResult('{"orderId":"o-1"}')
            """);
        // Draining lets the sandbox finish without running a frame, which separates an answer that
        // was posted from one that was delivered.
        Assert.True(sandbox!.Drain(Wait));
        Assert.Equal(0L, lua.DoString("return #answers")[0]); // posted, not yet delivered

        Pump(() => (long)lua.DoString("return #answers")[0]! == 4);

        var answers = Enumerable.Range(1, 4).Select(i => (string)lua.DoString($"return answers[{i}]")[0]!).ToArray();
        // Four requests but three kinds: Pay and PayResult both answer through OnPayment, so pay
        // comes twice.
        string[] kinds = ["init", "login", "pay", "pay"];
        // The kind ends at the first space; the rest is the payload, which may hold spaces of its
        // own and so is cut by position instead of split.
        Assert.Equal(kinds, answers.Select(a => a[..a.IndexOf(' ')]));
        var payloads = answers.Select(a => (JsonObject)JsonNode.Parse(a[(a.IndexOf(' ') + 1)..])!).ToArray();
        Assert.All(payloads, p => Assert.Equal(DesktopSdkLogin.CODE_OK, (int)p["code"]!));
        Assert.True((bool)payloads[1]["guest"]!);
        // Tells the two payment answers apart: the first belongs to Pay, the second to PayResult.
        Assert.Equal("paid", (string)payloads[2]["state"]!);
        Assert.Equal("finished", (string)payloads[3]["state"]!);
        Assert.Equal("tern-desktop-sandbox/1", lua.DoString("return CS.LoginSdkManager.GetSdkVersion()")[0]);
    }

    [Fact]
    public void Session_tokens_reach_the_scripts_unchanged_but_never_the_log()
    {
        Boot();
        UseSandbox();
        var threads = new List<int>();
        string? received = null;
        var manager = LoginSdkManager.GetInstance();
        manager.OnLogin = ret =>
        {
            // Recorded to show that the slots run on the thread that runs the frames, which is
            // this test's own, and not on one of the sandbox.
            threads.Add(Environment.CurrentManagedThreadId);
            received = ret;
        };
        manager.OnGetUserInfo = _ => threads.Add(Environment.CurrentManagedThreadId);
        LoginSdkManager.Init("sandbox", """{"appSecret":"s3cr3t-app-key"}""");
        LoginSdkManager.Login();
        Pump(() => received != null);

        var token = (string)JsonNode.Parse(received!)!["token"]!;
        // The script side must get the real token, 64 lower-case hex digits; a masked one would
        // fail here and make the log checks below meaningless.
        Assert.Matches("^[0-9a-f]{64}$", token);
        LoginSdkManager.GetUserInfo(token);
        Pump(() => threads.Count == 2);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));

        var lines = boot!.Lines();
        // Exactly one line may start this way. It is checked for the mask and for the code, so
        // masking must leave the harmless values readable.
        var loginLine = Assert.Single(lines, l => l.StartsWith("OnLogin => "));
        Assert.Contains("\"token\":\"***\"", loginLine);
        Assert.Contains("\"code\":0", loginLine);
        Assert.Contains("Init => sandbox {\"appSecret\":\"***\"}", lines);
        Assert.Single(lines, l => l.StartsWith("OnGetUserInfo => "));
        // The log file is read directly afterwards, so buffered lines have to be written out
        // first.
        Logger.Instance.FlushLog();
        var file = File.ReadAllText(Logger.logPath);
        // Shows that the file did receive the login line; otherwise the search for secrets would
        // also pass on an empty file.
        Assert.Contains("OnLogin => ", file);
        foreach (var secret in new[] { token, "s3cr3t-app-key" })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret));
            Assert.DoesNotContain(secret, file);
        }
    }

    /// <summary>
    /// Names are matched without regard to case or underscores, so Session_Id is masked; sign
    /// counts as a word of its own, so orderSign is masked but design is not. A secret that is an
    /// object is replaced whole, and JSON inside a string is masked as well. Text that cannot be
    /// masked by name, including a bare string, is cut to its length: "bare-token" with its quotes
    /// has 12 characters.
    /// </summary>
    public static TheoryData<string?, string> Payloads => new()
    {
        { null, "" },
        { "", "" },
        { """{"code":0,"uid":"42","token":"abc"}""", """{"code":0,"uid":"42","token":"***"}""" },
        { """{"Session_Id":"s","accessToken":"t","pass_word":"p","password":"p"}""", """{"Session_Id":"***","accessToken":"***","pass_word":"***","password":"***"}""" },
        { """{"order":{"receipt":"r","sign":"x","signature":"y","amount":6}}""", """{"order":{"receipt":"***","sign":"***","signature":"***","amount":6}}""" },
        { """[{"ticket":"t"},{"name":"雪"}]""", """[{"ticket":"***"},{"name":"雪"}]""" },
        { """{"token":{"value":"t","expires":3}}""", """{"token":"***"}""" },
        { """{"data":"{\"token\":\"t\",\"uid\":1}"}""", """{"data":"{\"token\":\"***\",\"uid\":1}"}""" },
        { """{"design":"blue","assign":1,"orderSign":"x","pay_sign":"y"}""", """{"design":"blue","assign":1,"orderSign":"***","pay_sign":"***"}""" },
        { "3f9a0c1d2e", "<10 chars, not JSON>" },
        { "\"bare-token\"", "<12 chars, not JSON>" },
        { "{\"token\":", "<9 chars, not JSON>" },
        { "200", "200" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Logged_payloads_keep_their_shape_with_secret_values_masked(string? payload, string logged) =>
        Assert.Equal(logged, PayloadMask.ForLog(payload));

    /// <summary>
    /// Columns: display name, request, expected SDK call, expected log line or null for none. The
    /// SDK gets the arguments unmasked while the line is masked, as the Pay row shows. PayResult
    /// logs under the same Pay prefix. The requests are delegates, so they run only once the test
    /// has installed its recorder.
    /// </summary>
    public static TheoryData<string, Action, string, string?> Requests => new()
    {
        { "Login", LoginSdkManager.Login, "login", null },
        { "LoginGuest", LoginSdkManager.LoginGuest, "loginGuest", null },
        { "Logout", LoginSdkManager.Logout, "logout", null },
        { "Exit", LoginSdkManager.Exit, "exit", null },
        { "CloseAccount", LoginSdkManager.CloseAccount, "closeAccount", null },
        { "Pay", () => LoginSdkManager.Pay("""{"orderId":"a","receipt":"R"}"""), """pay({"orderId":"a","receipt":"R"})""", """Pay => {"orderId":"a","receipt":"***"}""" },
        { "PayResult", () => LoginSdkManager.PayResult("""{"orderId":"a"}"""), """payResult({"orderId":"a"})""", """Pay => {"orderId":"a"}""" },
        { "SetShowFloatView", () => LoginSdkManager.SetShowFloatView(true), "setShowFloatView(True)", null },
        { "GetUserInfo", () => LoginSdkManager.GetUserInfo("tok-123"), "getUserInfo(tok-123)", null },
        { "ShowUserCenter", LoginSdkManager.ShowUserCenter, "showUserCenter", null },
        { "UpgradeAccount", LoginSdkManager.UpgradeAccount, "ppgradeAccount", null },
        { "GetSdkVersion", () => LoginSdkManager.GetSdkVersion(), "getSdkVersion", null },
        { "NotifyZone", () => LoginSdkManager.NotifyZone("""{"zone":3}"""), """notifyZone({"zone":3})""", """NotifyZone => {"zone":3}""" },
        { "ReportRole", () => LoginSdkManager.ReportRole("""{"role":"r1"}"""), """reportRole({"role":"r1"})""", """ReportRole => {"role":"r1"}""" },
        { "ReviewGame", LoginSdkManager.ReviewGame, "ReviewGame", null },
        { "OpenCommunity", LoginSdkManager.OpenCommunity, "openCommunity", null },
        { "BindUser", LoginSdkManager.BindUser, "bindUser", null },
        { "Pay(nil)", () => LoginSdkManager.Pay(null), "pay()", "Pay => " },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_makes_its_sdk_call_and_only_the_listed_ones_write_a_line(string name, Action request, string call, string? line)
    {
        _ = name;
        var sdk = new RecordingSdkLogin();
        NativeSdk.Login = sdk;
        var log = new List<string>();
        void Capture(string text, string trace, LogType type)
        {
            lock (log) log.Add(text);
        }
        EngineLog.EchoToConsole = false;
        // Attached just around the request, so lines from the setup are not counted.
        EngineLog.MessageReceivedThreaded += Capture;
        try
        {
            request();
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Capture;
        }
        // Init was not called, so a setListener entry would show that a request registers the
        // listener by itself.
        Assert.Equal([call], sdk.Calls);
        if (line is null) Assert.Empty(log);
        else Assert.Equal([line], log);
    }

    [Fact]
    public void Init_registers_the_listener_once_per_process_and_calls_init_every_time()
    {
        var sdk = new RecordingSdkLogin();
        NativeSdk.Login = sdk;
        LoginSdkManager.Init("pub", "a");
        var listener = sdk.Listener;
        LoginSdkManager.GetInstance().Dispose(); // as a restart does
        LoginSdkManager.Init("pub", "b");
        // A second setListener would mean the SDK was registered again after the manager was
        // disposed; only init is repeated, with its new argument.
        Assert.Equal(["setListener", "init(pub,a)", "init(pub,b)"], sdk.Calls);
        Assert.Same(listener, LoginInterface.Listener);
    }

    [Fact]
    public void A_wrong_case_callback_name_is_logged_as_an_error_and_invokes_nothing()
    {
        Boot(gameMain: false); // no build level mask: error lines pass
        var sdk = new RecordingSdkLogin();
        NativeSdk.Login = sdk;
        LoginSdkManager.Init("pub", "");
        int calls = 0;
        LoginSdkManager.GetInstance().OnLogin = _ => calls++;

        // The accepted name starts with a small letter, as SdkAnswers.onLogin does; names are
        // compared with their case.
        FromSdkThread(() => sdk.Listener!.OnReceivedMessage("OnLogin", "{}"));
        // Nothing was queued, so the name was refused when the answer came in and not later on the
        // main thread.
        Assert.Equal(0, MainThread.PendingCount);
        boot!.Frames(1);

        // The frame has run by now, so a queued call would have been counted.
        Assert.Equal(0, calls);
        Assert.Contains("Cannot find correct method to invoke: OnLogin", boot.Lines(LogType.Error));
        Assert.DoesNotContain(boot.Lines(), l => l.StartsWith("OnLogin => "));
    }

    /// <summary>
    /// The prefixes differ in case and in the number of spaces after the arrow, and the test
    /// compares whole lines, so they must be kept character by character.
    /// </summary>
    public static TheoryData<string, string> AnswerLines => new()
    {
        { SdkAnswers.onInitialized, "OnInitialized => " },
        { SdkAnswers.onLogin, "OnLogin => " },
        { SdkAnswers.onGetUserInfo, "OnGetUserInfo => " },
        { SdkAnswers.onLogout, "OnLogout => " },
        { SdkAnswers.onExit, "onExit =>  " },
        { SdkAnswers.onCloseAccount, "OnCloseAccount =>  " },
        { SdkAnswers.onPayment, "OnPayment => " },
        { SdkAnswers.onUpgradeAccount, "OnUpgradeAccount => " },
        { SdkAnswers.onAccountInvalid, "OnAccountInvalid => " },
        { SdkAnswers.onBindUser, "onBindUser =>  " },
    };

    [Theory]
    [MemberData(nameof(AnswerLines))]
    public void Each_answer_writes_its_line_then_calls_its_own_slot_only(string method, string prefix)
    {
        Boot();
        var sdk = new RecordingSdkLogin();
        NativeSdk.Login = sdk;
        LoginSdkManager.Init("pub", "");
        var manager = LoginSdkManager.GetInstance();
        var hits = new List<string>();
        // Stays at -1 if no slot is called, so that case cannot pass for a count of lines.
        int logLinesAtCall = -1;
        // Each slot is tagged with its own answer name, so an answer that lands in the wrong slot,
        // or in two, shows up in the list. The log lines are counted inside the call, because
        // afterwards their order could not be told.
        Host2LuaDelegate Slot(string name) => ret =>
        {
            hits.Add(name + ":" + ret);
            logLinesAtCall = boot!.Lines().Count(l => l.StartsWith(prefix));
        };
        manager.OnInitialized = Slot(SdkAnswers.onInitialized);
        manager.OnLogin = Slot(SdkAnswers.onLogin);
        manager.OnGetUserInfo = Slot(SdkAnswers.onGetUserInfo);
        manager.OnLogout = Slot(SdkAnswers.onLogout);
        manager.OnExit = Slot(SdkAnswers.onExit);
        manager.OnCloseAccount = Slot(SdkAnswers.onCloseAccount);
        manager.OnPayment = Slot(SdkAnswers.onPayment);
        manager.OnUpgradeAccount = Slot(SdkAnswers.onUpgradeAccount);
        manager.OnAccountInvalid = Slot(SdkAnswers.onAccountInvalid);
        manager.OnBindUser = Slot(SdkAnswers.onBindUser);

        FromSdkThread(() => sdk.Listener!.OnReceivedMessage(method, """{"code":0}"""));
        // The SDK thread has finished, yet no slot has run: delivery needs the frame on the next
        // line.
        Assert.Empty(hits);
        boot!.Frames(1);

        Assert.Equal([method + ":" + """{"code":0}"""], hits);
        // One matching line at the time of the call means the line was written before the slot
        // ran, and only once.
        Assert.Equal(1, logLinesAtCall);
        Assert.Contains(prefix + """{"code":0}""", boot.Lines(LogType.Log));
    }

    [Fact]
    public void After_Dispose_an_answer_finds_a_fresh_manager_and_is_only_logged()
    {
        Boot();
        var sdk = new RecordingSdkLogin();
        NativeSdk.Login = sdk;
        LoginSdkManager.Init("pub", "");
        var old = LoginSdkManager.GetInstance();
        int calls = 0;
        old.OnPayment = _ => calls++;
        // Clears the slots and gives up the shared instance, while the listener known to the SDK
        // stays registered. That is why the answer below still arrives.
        old.Dispose();
        Assert.Null(old.OnPayment);

        // Init is not called again, so this goes through the listener of the first registration.
        FromSdkThread(() => sdk.Listener!.OnReceivedMessage(SdkAnswers.onPayment, """{"orderId":"x"}"""));
        boot!.Frames(1);

        Assert.Equal(0, calls);
        Assert.Contains("""OnPayment => {"orderId":"x"}""", boot.Lines(LogType.Log));
        var fresh = LoginSdkManager.GetInstance();
        // The answer went to a new manager with empty slots, which logs it and has nothing to
        // call; scripts must set their slots again after a Dispose.
        Assert.NotSame(old, fresh);
        Assert.Null(fresh.OnPayment);
    }
}
