using Mirefen.Engine.Core;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Network;
using Mirefen.Host.Platform;
using Mirefen.Host.Resources;
using Mirefen.Host.Script;
using Mirefen.Host.Services;
using Mirefen.Host.Services.Database;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Core;

[Collection("frame loop")]
public class RegistryTests
{
    private static readonly (string Key, Type Class)[] Registration =
    [
        ("Versionmanager", typeof(VersionManager)),
        ("LuaManager", typeof(LuaManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("SoundManager", typeof(SoundManager)),
        ("TimeManager", typeof(TimerManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("GameManager", typeof(GameManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("EventManager", typeof(EventManager)),
        ("RecordManager", typeof(RecorderManager)),
        ("DatabaseManager", typeof(DatabaseManager)),
    ];

    private static TestHost StartedHost()
    {
        var host = TestHost.Booted();
        host.Step(3);
        return host;
    }

    [Fact]
    public void Start_up_registers_the_eleven_managers_in_order_on_the_host_object()
    {
        using var host = StartedHost();
        var hostObject = AppFacade.Instance.AppGameManager!;
        Assert.Equal("GameManager", hostObject.name);
        var managers = hostObject.components.OfType<Manager>().Select(m => m.GetType()).ToArray();
        Assert.Equal(Registration.Select(r => r.Class), managers);
        foreach (var (key, type) in Registration)
        {
            var registered = AppFacade.Instance.GetManager<object>(key);
            Assert.IsType(type, registered);
        }
        Assert.True(LoadManager.useDownloadData);
        Assert.False(AppFacade.isShuttingDown);
    }

    [Theory]
    [InlineData("TimerManager")]
    [InlineData("VersionManager")]
    [InlineData("RecorderManager")]
    [InlineData("timemanager")]
    public void Class_names_and_other_spellings_are_not_keys(string key)
    {
        using var host = StartedHost();
        Assert.Null(AppFacade.Instance.GetManager<object>(key));
    }

    [Fact]
    public void Typed_accessors_are_null_before_start_up_and_the_managers_after()
    {
        using var host = TestHost.Booted();
        Assert.Null(AppFacade.gameManager);
        Assert.Null(AppFacade.timerManager);
        host.Step(3);
        Assert.NotNull(AppFacade.timerManager);
        Assert.NotNull(AppFacade.versionManager);
        Assert.NotNull(AppFacade.recordManager);
        Assert.Same(AppFacade.gameManager, AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
    }

    [Fact]
    public void The_first_registration_wins()
    {
        using var host = StartedHost();
        var facade = AppFacade.Instance;
        var again = facade.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Same(AppFacade.timerManager, again);
        Assert.Single(facade.AppGameManager!.components.OfType<TimerManager>());

        facade.AddManager(ManagerName.Sound, "a plain object");
        Assert.IsType<SoundManager>(facade.GetManager<object>(ManagerName.Sound));
        facade.AddManager("custom", 1);
        facade.AddManager("custom", 2);
        Assert.Equal(1, facade.GetManager<object>("custom"));
    }

    [Fact]
    public void Removing_a_manager_destroys_it_and_a_later_registration_builds_a_fresh_one()
    {
        using var host = StartedHost();
        var facade = AppFacade.Instance;
        var old = AppFacade.timerManager!;
        facade.RemoveManager(ManagerName.Timer);
        Assert.Null(AppFacade.timerManager);
        host.Step();
        Assert.True(old.IsDestroyed);
        var fresh = facade.AddManager<TimerManager>(ManagerName.Timer);
        Assert.NotSame(old, fresh);
        Assert.Single(facade.AppGameManager!.components.OfType<TimerManager>());

        facade.AddManager("plain", "text");
        facade.RemoveManager("plain");
        facade.RemoveManager("never there");
        Assert.Null(facade.GetManager<string>("plain"));
    }

    [Fact]
    public void A_wrong_type_under_a_key_is_a_cast_failure()
    {
        using var host = StartedHost();
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<TimerManager>(ManagerName.Sound));
    }

    [Fact]
    public void Start_up_twice_registers_nothing_new_but_enters_the_first_stage_again()
    {
        using var host = StartedHost();
        var components = AppFacade.Instance.AppGameManager!.components.Count;
        AppFacade.Instance.StartUp();
        host.Step();
        Assert.Equal(components, AppFacade.Instance.AppGameManager!.components.Count);
        Assert.Equal(2, host.LogLines.Count(l => l.Text == "ProcUpdateClient onBegin"));
    }

    [Fact]
    public void The_host_object_is_looked_up_again_after_it_was_destroyed()
    {
        using var host = StartedHost();
        var facade = AppFacade.Instance;
        var first = facade.AppGameManager!;
        Objects.Destroy(first);
        host.Step();
        Assert.Null(facade.AppGameManager);
        var second = new SceneObject("GameManager");
        Assert.Same(second, facade.AppGameManager);
    }

    [Fact]
    public void Registration_without_a_host_object_fails_clearly()
    {
        using var host = TestHost.Empty();
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        Assert.Contains("GameManager", error.Message);
    }
}
