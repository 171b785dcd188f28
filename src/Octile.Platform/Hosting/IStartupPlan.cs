using Octile.Platform.Graphics;

namespace Octile.Platform.Hosting;

/// <summary>
/// How a game starts in a window, in the game's own words: what it makes before the window opens,
/// what its first screen needs, what it makes once that screen is up, when it has everything, and
/// what it gives back then. The window follows these steps without knowing what they make.
/// </summary>
public interface IStartupPlan
{
    /// <summary>
    /// Before the window opens, on the main thread: starts making what the first screen shows, on
    /// other threads, and returns at once.
    /// </summary>
    void BeforeWindow();

    /// <summary>
    /// The pictures the first screen shows, for the window to make their textures ahead on another
    /// thread; asking for one waits until it exists.
    /// </summary>
    IEnumerable<Sprite> FirstScreen();

    /// <summary>Registers the scenes and loads the first one.</summary>
    void Boot(World world);

    /// <summary>
    /// True once what the first scene shows exists: until then the window shows the first scene as it
    /// was built and runs no frame of the world.
    /// </summary>
    bool FirstScreenReady { get; }

    /// <summary>
    /// Run once when the first screen has been drawn (or, should it not be drawn soon, a moment after
    /// the window opened): starts what the first screen does not need, so that it does not compete
    /// with the start of the window.
    /// </summary>
    void AfterFirstScreen();

    /// <summary>True once everything the scenes need exists.</summary>
    bool Loaded { get; }

    /// <summary>The window's icon, asked for once <see cref="Loaded"/> holds; null keeps the default.</summary>
    Sprite? Icon { get; }

    /// <summary>
    /// Run once, in the frame after <see cref="Loaded"/> first holds and the window has taken what it
    /// keeps of the pictures: gives back the memory that making them took.
    /// </summary>
    void AfterLoaded();
}
