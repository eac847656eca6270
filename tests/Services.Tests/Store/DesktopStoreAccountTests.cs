/*
 * Takes the desktop store account through login, cancel, saved user and logout, with the
 * persistent data path pointed at a temporary folder for each test. LoginAsync puts a dialog
 * object into the scene and returns a task that stays pending until the dialog is answered or
 * destroyed. Tests find that object by name, answer it through Choose or simulated clicks, and
 * wait for the outcome in Finished or Failure. Checks that the dialog has left the scene come
 * after a Frames.Step.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Services.Store;

namespace Velmora.Services.Tests.Store;

public sealed class DesktopStoreAccountTests : EngineTestBase
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the test redirects it.
    /// </summary>
    private readonly string _previousData = Application.PersistentDataPath;
    private readonly DesktopStoreAccount _store = new();

    public DesktopStoreAccountTests()
    {
        Application.PersistentDataPath = _folder.Path;
        _store.Start(new StoreConfig { ClientId = "abcdefghij01234567", ClientToken = new string('t', 40), ServerUrl = "https://api.store.invalid" });
    }

    public override void Dispose()
    {
        // The base class is torn down first, then the old path is restored, and only then is the
        // folder deleted, so the engine is not left pointing at a folder that is gone.
        base.Dispose();
        Application.PersistentDataPath = _previousData;
        _folder.Dispose();
    }

    [Fact]
    public void WithoutItsSettings_ItRefusesToStart_AndEveryCallFails()
    {
        // A separate instance is needed because the constructor has already started _store with
        // valid settings.
        var store = new DesktopStoreAccount();
        var e = Assert.Throws<InvalidOperationException>(() => store.Start(new StoreConfig { ClientId = "", ClientToken = "", ServerUrl = "" }));
        Assert.Contains("nothing is sent", e.Message);
        // The task is discarded, so only an exception thrown by the call itself passes; a task
        // that fails later would not.
        Assert.Throws<InvalidOperationException>(() => { _ = store.LoginAsync(); });
        Assert.Throws<InvalidOperationException>(() => { _ = store.GetCurrentUserAsync(); });
    }

    [Fact]
    public void ALogin_ShowsTheDialog_AndItsCancelFailsWithCode80002()
    {
        Task<ICloudUser> login = _store.LoginAsync();
        StoreLoginDialog dialog = SceneObject.Find(DesktopStoreAccount.DialogObjectName)!.GetComponent<StoreLoginDialog>()!;
        Assert.False(login.IsCompleted);

        dialog.Choose(login: false);

        Assert.Equal(StoreException.LoginCancelledCode, Assert.IsType<StoreException>(Failure(login)).Code);
        Frames.Step();
        Assert.Null(SceneObject.Find(DesktopStoreAccount.DialogObjectName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADialogDestroyedWithoutAChoice_FailsTheLoginWithCode80002_AndTheNextLoginShowsANewOne(bool onlyTheDialog)
    {
        Task<ICloudUser> login = _store.LoginAsync();
        SceneObject dialogObject = SceneObject.Find(DesktopStoreAccount.DialogObjectName)!;

        // With false the whole scene object goes; with true only the dialog component does, and
        // its object stays behind. Both must fail the login as a cancel does, and the object must
        // be gone after the later step even in the second case.
        SceneObject.Destroy(onlyTheDialog ? dialogObject.GetComponent<StoreLoginDialog>()! : dialogObject);
        Frames.Step();

        Assert.Equal(StoreException.LoginCancelledCode, Assert.IsType<StoreException>(Failure(login)).Code);
        Frames.Step();
        Assert.Null(SceneObject.Find(DesktopStoreAccount.DialogObjectName));
        Task<ICloudUser> next = _store.LoginAsync();
        // A failed login must not be handed out again, unlike a pending one, which a second call
        // shares.
        Assert.NotSame(login, next);
        Assert.False(next.IsCompleted);
        Assert.NotNull(SceneObject.Find(DesktopStoreAccount.DialogObjectName));
    }

    [Fact]
    public void ALoginThatCannotShowItsDialog_FailsAtOnce_AndTheNextLoginShowsOne()
    {
        // Off the main thread (a hook on an SDK's thread) the dialog cannot be made.
        Exception? refused = null;
        // Record.Exception catches inside the thread, since an exception escaping a raw thread
        // would end the test process. Join makes sure the result is written before it is read.
        var thread = new Thread(() => refused = Record.Exception(() => { _ = _store.LoginAsync(); }));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(refused);

        // The refused call must leave no pending login behind, or this one would get its task and
        // no dialog would appear.
        Task<ICloudUser> next = _store.LoginAsync();

        Assert.NotNull(SceneObject.Find(DesktopStoreAccount.DialogObjectName));
        SceneObject.Find(DesktopStoreAccount.DialogObjectName)!.GetComponent<StoreLoginDialog>()!.Choose(login: false);
        Assert.Equal(StoreException.LoginCancelledCode, Assert.IsType<StoreException>(Failure(next)).Code);
    }

    [Fact]
    public void ALoginKeepsTheUserAndSession_WithTheMacKeySealedApart_UntilLogout()
    {
        Task<ICloudUser> login = _store.LoginAsync();
        // While a login is pending, a second call returns the same task.
        Assert.Same(login, _store.LoginAsync());
        SceneObject.Find(DesktopStoreAccount.DialogObjectName)!.GetComponent<StoreLoginDialog>()!.Choose(login: true);
        ICloudUser user = Finished(login);

        IReadOnlyDictionary<string, string?> auth = user.AuthData[SdkNames.StoreAuthDataKey];
        string macKey = auth["mac_key"]!;
        Assert.All(new[] { "unionid", "openid", "kid" }, k => Assert.False(string.IsNullOrEmpty(auth[k])));
        Assert.StartsWith("Player ", user.GetValue("nickname"));
        Assert.Null(user.GetValue("avatar"));
        // The key must not be readable in the user file or in the user's text form, yet
        // GetCurrentUserAsync below has to return it unchanged.
        Assert.DoesNotContain(macKey, File.ReadAllText(DesktopStoreAccount.UserFilePath));
        Assert.DoesNotContain(macKey, user.ToString());

        ICloudUser? current = Finished(_store.GetCurrentUserAsync());
        Assert.Equal(user.ObjectId, current!.ObjectId);
        Assert.Equal(macKey, current.AuthData[SdkNames.StoreAuthDataKey]["mac_key"]);

        _store.Logout();
        Assert.Null(Finished(_store.GetCurrentUserAsync()));

        // The same player logs in again: same cloud user, a new session key.
        Frames.Step();
        Task<ICloudUser> again = _store.LoginAsync();
        // The frame stepped before this login lets the answered dialog leave the scene, so the
        // lookup by name finds the new one.
        SceneObject.Find(DesktopStoreAccount.DialogObjectName)!.GetComponent<StoreLoginDialog>()!.Choose(login: true);
        Assert.Equal(user.ObjectId, Finished(again).ObjectId);
        Assert.NotEqual(macKey, Finished(again).AuthData[SdkNames.StoreAuthDataKey]["mac_key"]);
    }

    [SkippableFact]
    public void TheUserFile_IsWrittenOwnerOnly_NeverThroughALinkPlantedAtItsTemporaryName()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes and symbolic links");
        using var elsewhere = new TempFolder();
        string victim = elsewhere.File("victim");
        File.WriteAllText(victim, "the player's file");
        // No login has happened yet, so the folder is made here; the link cannot be created
        // without it.
        Directory.CreateDirectory(Path.GetDirectoryName(DesktopStoreAccount.UserFilePath)!);
        File.CreateSymbolicLink(DesktopStoreAccount.UserFilePath + ".tmp", victim);

        Task<ICloudUser> login = _store.LoginAsync();
        SceneObject.Find(DesktopStoreAccount.DialogObjectName)!.GetComponent<StoreLoginDialog>()!.Choose(login: true);
        string objectId = Finished(login).ObjectId;

        // Had the store written through the link, this text would have been replaced by the user
        // data. The last assertion shows that the login was still saved and can be read back.
        Assert.Equal("the player's file", File.ReadAllText(victim));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(SafeFiles.PrivateFileMode, File.GetUnixFileMode(DesktopStoreAccount.UserFilePath));
        }
        Assert.Equal(objectId, Finished(_store.GetCurrentUserAsync())!.ObjectId);
    }

    [Fact]
    public void AClickOnABlankPartOfTheDialog_ChoosesNothing_AndAClickOnCancelDoes()
    {
        Task<ICloudUser> login = _store.LoginAsync();
        // The click positions come from the dialog's own layout for a 960 by 540 area, so they hit
        // the intended spots only if the dialog is laid out at that size.
        var (panel, _, _, cancel) = StoreLoginDialog.Layout(960, 540);

        Click(new System.Numerics.Vector2(panel.X + 5, panel.Y + 60));
        Assert.False(login.IsCompleted);

        Click(new System.Numerics.Vector2(cancel.X + cancel.Width / 2, cancel.Y + cancel.Height / 2));
        Assert.Equal(StoreException.LoginCancelledCode, Assert.IsType<StoreException>(Failure(login)).Code);
    }

    // The store answers on the thread pool; a test waits for it here.
    private static T Finished<T>(Task<T> task)
    {
        // This blocks the test thread and steps no frames, so whatever needs a frame must be
        // stepped before the call. GetResult then rethrows a failed task's own exception, not an
        // AggregateException around it.
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)), "the store did not answer");
        return task.GetAwaiter().GetResult();
    }

    private static Exception Failure(Task task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)), "the store did not answer");
        // Task.Exception is an AggregateException, so the store's error is its inner one. It is
        // null for a task that succeeded or was cancelled, and the assertion then fails.
        return Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException);
    }

    private static void Click(System.Numerics.Vector2 at)
    {
        // Press and release each get a frame of their own; set within one frame, the release would
        // overwrite the press before any frame saw it.
        Engine.Input.Input.SetPointerState(at, primaryHeld: true);
        Frames.Step();
        Engine.Input.Input.SetPointerState(at, primaryHeld: false);
        Frames.Step();
    }
}
