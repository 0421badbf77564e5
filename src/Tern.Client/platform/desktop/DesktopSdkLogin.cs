// Desktop answer to the SDK's account and payment class: a developer sandbox that behaves like a
// publisher SDK in test mode. Requests run on the sandbox's SDK thread and are answered through
// the listener there, never inline. Every answer is a JSON object with "code" (CODE_OK or
// CODE_FAILED) and, on failure, "msg". Payments are approved at once ("paid"); payResult marks
// an order "finished". What a desktop cannot show (user centre, community, review, float view)
// is logged as unavailable.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tern.Client.Platform.Desktop;

/// <summary>
/// Plays the publisher's account and payment service on top of DesktopSandbox. Public calls that
/// expect an answer go through Request, which queues a handler on the SDK thread, refuses it until
/// init has run, and passes the resulting JSON to Deliver for the listener. Handlers change the
/// shared sandbox data and save it before they answer. Record handles the reports that get no
/// answer, and features a desktop lacks are only logged. Callers should set the listener first and
/// then call init.
/// </summary>
public sealed class DesktopSdkLogin : ISdkLogin
{
    public const int CODE_OK = 0;
    public const int CODE_FAILED = 1;
    public const string SDK_VERSION = "tern-desktop-sandbox/1";

    readonly DesktopSandbox sandbox;
    /// <summary>
    /// Set on the caller's thread and read on the SDK thread; volatile makes a newly set listener
    /// visible there.
    /// </summary>
    volatile ISdkLoginListener? listener;
    bool initialized; // SDK thread only

    public DesktopSdkLogin(DesktopSandbox sandbox)
    {
        this.sandbox = sandbox ?? throw new ArgumentNullException(nameof(sandbox));
    }

    public void setListener(ISdkLoginListener listener) =>
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));

    /// <summary>
    /// The flag is set inside the queued handler, so init() followed at once by login() works: the
    /// queue runs them in that order.
    /// </summary>
    public void init(string name, string param) => Request(SdkAnswers.onInitialized, data =>
    {
        initialized = true;
        return Ok(new JsonObject { ["sdk"] = name ?? "", ["channel"] = DesktopSdkUtils.Channel, ["sandbox"] = true });
    });

    public void login() => Request(SdkAnswers.onLogin, data => SignIn(data, guest: false));

    public void loginGuest() => Request(SdkAnswers.onLogin, data => SignIn(data, guest: true));

    public void logout() => Request(SdkAnswers.onLogout, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        // Clearing the digest ends the session, so the old token no longer matches in getUserInfo.
        // The account itself stays and a later login can pick it up again.
        account.tokenHash = null;
        data.currentUid = null;
        sandbox.Save();
        return Ok(new JsonObject { ["uid"] = account.uid });
    });

    // The desktop has no exit dialog of its own: the answer confirms, the scripts decide.
    public void exit() => Request(SdkAnswers.onExit, _ => Ok(new JsonObject()));

    public void closeAccount() => Request(SdkAnswers.onCloseAccount, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        // Removes the account together with its token digest, so its token stops working too. Its
        // orders stay in the data under the old uid.
        data.accounts.Remove(account);
        data.currentUid = null;
        sandbox.Save();
        return Ok(new JsonObject { ["uid"] = account.uid });
    });

    public void pay(string param) => Request(SdkAnswers.onPayment, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        if (string.IsNullOrWhiteSpace(param)) return Fail("empty payment parameters");
        // {"orderId":"A1"} keeps "A1". An absent, empty or non-text orderId, or parameters that
        // are not JSON, get a generated id: "sbx-" and 16 hex digits.
        var orderId = ReadString(param, "orderId") ?? DesktopSandbox.NewId("sbx-");
        // Ids are unique across all accounts, because payResult finds an order by its id alone.
        if (data.orders.Exists(o => o.orderId == orderId)) return Fail("order " + orderId + " exists already");
        data.orders.Add(new SandboxOrder
        {
            orderId = orderId, uid = account.uid, param = param, state = "paid", created = UnixTime.Now(),
        });
        sandbox.Save();
        return Ok(new JsonObject { ["orderId"] = orderId, ["state"] = "paid" });
    });

    public void payResult(string param) => Request(SdkAnswers.onPayment, data =>
    {
        var orderId = ReadString(param, "orderId");
        if (orderId == null) return Fail("payment result names no orderId");
        // Searches all orders, whoever is signed in. Finishing an order twice gives the same
        // answer again, under the same onPayment name as pay; only "state" tells the two apart.
        var order = data.orders.Find(o => o.orderId == orderId);
        if (order == null) return Fail("unknown order " + orderId);
        order.state = "finished";
        sandbox.Save();
        return Ok(new JsonObject { ["orderId"] = orderId, ["state"] = "finished" });
    });

    public void setShowFloatView(bool show) =>
        SdkLog.Unsupported("setShowFloatView(" + show + ")", "the desktop has no floating SDK button");

    public void getUserInfo(string token) => Request(SdkAnswers.onGetUserInfo, data =>
    {
        if (string.IsNullOrEmpty(token)) return Fail("empty token");
        var hash = DesktopSandbox.HashToken(token);
        // Compares digests, since the token is not stored. This is not limited to the current
        // account: signing in as another one leaves the earlier account's digest in place.
        // Accounts without a session hold null and cannot match.
        var account = data.accounts.Find(a => a.tokenHash == hash);
        return account == null ? Fail("token is not a live session") : Ok(Describe(account));
    });

    public void showUserCenter() => SdkLog.Unsupported("showUserCenter", "the sandbox has no user centre page");

    public void ppgradeAccount() => Request(SdkAnswers.onUpgradeAccount, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        if (!account.guest) return Fail("account is not a guest account");
        // The uid and the token digest stay, so the session goes on. From now on login can pick
        // this account and loginGuest no longer does.
        account.guest = false;
        // Takes the last six characters, so the uid must have at least that many; NewId("") gives
        // 16. The uid "00112233445566aa" becomes "player-5566aa".
        account.name = "player-" + account.uid[^6..];
        sandbox.Save();
        return Ok(Describe(account));
    });

    public string? getSdkVersion() => SDK_VERSION;

    public void notifyZone(string param) => Record("notifyZone", (account, value) => account.zone = value, param);

    public void reportRole(string param) => Record("reportRole", (account, value) => account.role = value, param);

    public void ReviewGame() => SdkLog.Unsupported("ReviewGame", "there is no store review page on a desktop");

    public void openCommunity() => SdkLog.Unsupported("openCommunity", "the sandbox has no community page");

    public void bindUser() => Request(SdkAnswers.onBindUser, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        account.bound = true;
        sandbox.Save();
        return Ok(Describe(account));
    });

    /// <summary>
    /// Developer switch: ends the live session as a publisher would on a ban or a login elsewhere,
    /// answering "onAccountInvalid" unasked.
    /// </summary>
    public void InvalidateSession() => Request(SdkAnswers.onAccountInvalid, data =>
    {
        var account = data.Current;
        if (account == null) return Fail("not logged in");
        // The same state change as in logout, but announced under another answer name. Without a
        // session the failure is delivered under that name as well.
        account.tokenHash = null;
        data.currentUid = null;
        sandbox.Save();
        return Ok(new JsonObject { ["uid"] = account.uid });
    });

    JsonObject SignIn(SandboxData data, bool guest)
    {
        // Prefers the current account if it is of the requested kind, otherwise the one of that
        // kind added last. With guest G1 current and players P1 and P2 in the list, login picks P2
        // and loginGuest keeps G1.
        var account = data.Current is { } current && current.guest == guest
            ? current
            : data.accounts.FindLast(a => a.guest == guest);
        if (account == null)
        {
            var uid = DesktopSandbox.NewId("");
            account = new SandboxAccount
            {
                uid = uid, guest = guest, name = (guest ? "guest-" : "player-") + uid[^6..], created = UnixTime.Now(),
            };
            data.accounts.Add(account);
        }
        // Every sign-in makes a new token, and storing its digest replaces the previous one, so an
        // earlier token of this account stops working.
        var token = DesktopSandbox.NewToken();
        account.tokenHash = DesktopSandbox.HashToken(token);
        data.currentUid = account.uid;
        sandbox.Save();
        var answer = Describe(account);
        // The plain token leaves only in this answer. Describe omits it, so the other account
        // answers do not carry it.
        answer["token"] = token;
        return Ok(answer);
    }

    /// <summary>
    /// Goes past Request: there is no init check and no answer to the listener, only a log line. An
    /// exception here is logged by the sandbox's own loop.
    /// </summary>
    void Record(string call, Action<SandboxAccount, string> apply, string param) => sandbox.Post(() =>
    {
        var account = sandbox.Data.Current;
        if (account == null)
        {
            SdkLog.Failed(call, "not logged in");
            return;
        }
        apply(account, param ?? "");
        sandbox.Save();
        SdkLog.Info(call + " recorded for " + account.uid);
    });

    void Request(string answer, Func<SandboxData, JsonObject> handler) => sandbox.Post(() =>
    {
        JsonObject payload;
        // The answer name doubles as the key of this check: only init uses onInitialized, so it
        // alone gets through before the flag is set.
        if (!initialized && answer != SdkAnswers.onInitialized)
        {
            payload = Fail("sdk is not initialised: call init first");
        }
        else
        {
            try
            {
                payload = handler(sandbox.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                payload = Fail("sandbox storage error: " + e.Message);
            }
        }
        Deliver(answer, payload);
    });

    void Deliver(string method, JsonObject payload)
    {
        // Copied once, so the null check and the call below see the same listener even if
        // setListener runs in between.
        var target = listener;
        if (target == null)
        {
            SdkLog.Failed(method, "no listener set: call setListener before init");
            return;
        }
        // Logs the code only, because a sign-in payload holds the plain token.
        SdkLog.Info("answer " + method + " code " + payload["code"]);
        target.OnReceivedMessage(method, payload.ToJsonString());
    }

    static JsonObject Describe(SandboxAccount account) => new()
    {
        ["uid"] = account.uid, ["name"] = account.name, ["guest"] = account.guest, ["bound"] = account.bound,
    };

    static JsonObject Ok(JsonObject payload)
    {
        // Adds the code to the object passed in and returns that same object, so callers must hand
        // over a fresh one.
        payload["code"] = CODE_OK;
        return payload;
    }

    static JsonObject Fail(string msg) => new() { ["code"] = CODE_FAILED, ["msg"] = msg };

    static string? ReadString(string? json, string field)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // Gives text only for a JSON object whose field is a non-empty string: {"orderId":7},
            // {"orderId":""} and ["A1"] all give null, as does malformed JSON through the catch.
            return JsonNode.Parse(json) is JsonObject obj && obj[field] is JsonValue value
                && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
