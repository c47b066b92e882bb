using Game.TestSupport;
namespace Game.EndToEnd.Tests.Support;

/// <summary>A test class whose every test plays on a fresh table: the real server and two clients.</summary>
public abstract class DuelTestBase : IAsyncLifetime
{
    /// <summary>The shooter's time is the defender's allowance; a few seconds leave the defender time to aim.</summary>
    protected const float TakeAim = 4f;

    protected DuelTable Table { get; } = new();

    protected Duelist Shooter => Table.Shooter;
    protected Duelist Defender => Table.Defender;

    public Task InitializeAsync() => Table.InitializeAsync();
    public Task DisposeAsync() => Table.DisposeAsync();
}
