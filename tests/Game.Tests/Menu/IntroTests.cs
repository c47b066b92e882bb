/*
 * Drives scene 0, the start-up, and scene 1, the intro, step by step in a simulated world and
 * checks which requests go out and which scene is active afterwards. The start-up tests register
 * an empty scene 1, so the intro cannot move on while requests are watched. The intro tests get
 * their world from IntroWorld, which loads the real intro directly, and expect scene 2 next.
 */
using Game.Menu;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Scenes;

namespace Game.Tests.Menu;

/// <summary>The start-up scene's requests and the intro's way into the menu.</summary>
public class IntroTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_asks_for_the_token_alone_and_never_downloads_the_taken_names(bool registered)
    {
        using var backend = new ScriptedBackend();
        backend.Answer("GetJwt", "token", "\"start-token\"");
        using var world = new MenuWorld(backend.Endpoint);
        if (registered) world.User.Username = "ann";
        world.Engine.Scenes.Register(0, scene => StartupScene.Build(scene, world.Context));
        world.Engine.Scenes.Register(1, _ => { });

        world.Engine.Scenes.LoadScene(0);
        world.RunUntil(() => world.GameData.jwt == "start-token", "the start-up answers");
        // The extra time would let an unwanted second request show up in the list checked below.
        world.Run(0.3f);

        // A newcomer's name is checked by the server as it is typed; no list of every name is fetched.
        Assert.Equal(["GetJwt"], backend.Received.Select(r => r.OperationName));
        world.Run(0.3f);
        Assert.Equal(1, world.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Start_up_keeps_asking_for_the_token_while_the_server_is_unreachable()
    {
        // Without an endpoint the world has no server to reach, so the token requests end in
        // logged failures.
        using var world = new MenuWorld();
        world.Engine.Scenes.Register(0, scene => StartupScene.Build(scene, world.Context));
        // The intro itself would move on to the menu; here the start-up's requests are watched alone.
        world.Engine.Scenes.Register(1, _ => { });
        world.Engine.Scenes.LoadScene(0);

        // Round n waits for failure n + 1 in the log, then lets the retry delay pass with 0.05
        // seconds to spare, so that the next attempt is due.
        for (var second = 0; second < 3; second++)
        {
            // Each attempt is sent again for a while before it counts as failed: the clocks move meanwhile.
            world.RunUntil(() => world.Log.RecentLines().Count(line => line.StartsWith("GetJwt failed", StringComparison.Ordinal)) > second,
                "a failed token request", stepSeconds: 0.25f);
            world.Run(Game.Online.AccountOperations.RetryDelay(second) + 0.05f); // 1, 2, 4 … seconds apart
        }

        Assert.True(string.IsNullOrEmpty(world.GameData.jwt));
        Assert.Equal(1, world.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Intro_moves_on_to_the_menu_by_itself_after_the_title_sequence()
    {
        using var world = IntroWorld(out var title);

        world.Run(1.5f);
        Assert.Equal(1, world.Engine.Scenes.ActiveBuildIndex);
        Assert.True(title.color.a > 0.99f, "the title is fully shown midway");

        world.Run(1.6f);
        Assert.Equal(2, world.Engine.Scenes.ActiveBuildIndex);
    }

    public enum Skip { Click, Key, Character }

    [Theory]
    [InlineData(Skip.Click)]
    [InlineData(Skip.Key)]
    [InlineData(Skip.Character)]
    public void A_click_or_key_skips_the_intro_at_once(Skip skip)
    {
        using var world = IntroWorld(out _);
        // Only 0.2 of the 3 seconds have passed, so reaching scene 2 after one more step has to
        // come from the input.
        world.Run(0.2f);

        if (skip == Skip.Click) world.Engine.Input.SetPointer(true, new(100f, 100f));
        else if (skip == Skip.Key) world.Engine.Input.PressKey(Key.Escape);
        else world.Engine.Input.TypeCharacter(' ');
        world.Step();

        Assert.Equal(2, world.Engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// Builds the intro as the active scene, steps once before searching it, and hands back its
    /// title; the caller disposes the world. A missing director or title throws here, so a test
    /// does not go on with a half-built scene.
    /// </summary>
    private static MenuWorld IntroWorld(out TextLabel title)
    {
        var world = new MenuWorld();
        world.Engine.Scenes.Register(1, scene => IntroScene.Build(scene, world.Context));
        world.Engine.Scenes.LoadScene(1);
        world.Step();
        var intro = world.Engine.Scenes.ActiveScene!.FindObjectOfType<Intro>()
            ?? throw new InvalidOperationException("The intro scene has no intro director.");
        // The tests' waits are chosen around this length, so a change to it fails here first.
        Assert.Equal(3f, intro.titleSeconds);
        title = intro.title ?? throw new InvalidOperationException("The intro has no title to fade.");
        return world;
    }
}
