/*
 * Checks that a frame record notices a change in what a draw command carries, both for a ring
 * drawable declared here and for the image, text and particle commands. The ring test records a
 * small world before and after one field changes, then looks at equality, common prefix, layer
 * match and changed regions. The theory works by reflection: CommandProperties yields type and
 * property pairs, Values supplies constructor arguments, and RecordOf puts each built command into
 * a fresh record. A property added to a built-in command is therefore covered by itself, as long
 * as Values knows its type.
 */
using System.Numerics;
using System.Reflection;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Rendering;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Rendering;

/// <summary>
/// Each kind of drawable says what it draws as a typed command, and the frame record compares,
/// bounds and replays commands without knowing their kinds: a property a kind draws with is seen
/// by the comparison as soon as it is in the command.
/// </summary>
public sealed class DrawCommandTests
{
    private const int W = 200, H = 160;

    /// <summary>A drawable kind the record has never heard of: a ring whose thickness is part of its look.</summary>
    private sealed class Ring : Graphic, IDrawable
    {
        /// <summary>
        /// Changing it moves neither the rectangle nor the colour, so the comparison can learn of
        /// it through the copy that Record puts in the command and from nothing else.
        /// </summary>
        public float Thickness = 2f;

        public void Record(IDrawList list) => list.Add(new RingDraw(this, Transform.WorldRect, Color, Thickness));
    }

    /// <summary>
    /// The equality generated for a record struct covers all four components, so a differing
    /// thickness alone makes two ring commands unequal.
    /// </summary>
    private readonly record struct RingDraw(Ring Source, RectF Rect, Color Color, float Thickness) : IDrawCommand<RingDraw>
    {
        /// <summary>
        /// The positional Source is typed Ring, so the Component-typed member of the interface has
        /// to be implemented explicitly.
        /// </summary>
        Component IDrawCommand<RingDraw>.Source => Source;
        /// <summary>
        /// Returns the plain rectangle, ignoring thickness and draw space; the ring test relies on
        /// this when it expects exactly that rectangle as the changed region.
        /// </summary>
        public RectF Bounds(in DrawSpace space) => Rect;
        public void DrawTo(IRenderSink sink) { }
        public RingDraw KeptIn(IDrawList list) => this;
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the box's minimum corner and SizeDelta its
    /// full size: 40, 30, 20, 20 gives the world rectangle (40, 30, 20, 20) that the ring test
    /// expects back.
    /// </summary>
    private static SceneObject Box(World world, string name, float x, float y, float w, float h)
    {
        var o = world.CreateObject(name);
        o.Transform.AnchorMin = o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.Pivot = Vector2.Zero;
        o.Transform.AnchoredPosition = new Vector2(x, y);
        o.Transform.SizeDelta = new Vector2(w, h);
        return o;
    }

    private static FrameRecord Recorded(World world)
    {
        var r = new FrameRecord();
        r.Record(world);
        return r;
    }

    [Fact]
    public void A_property_of_a_new_drawable_kind_is_seen_through_its_command_alone()
    {
        var world = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        Box(world, "background", 0, 0, W, H).AddComponent<Image>().Color = new Color(10, 10, 40);
        // Creation order gives draw order here: the background is draw 0, the ring 1 and the
        // corner 2. The indices and counts asserted below depend on it.
        var ring = Box(world, "ring", 40, 30, 20, 20).AddComponent<Ring>();
        Box(world, "corner", 180, 0, 20, 10).AddComponent<Image>();
        world.RunFrame(1f / 60f);

        var before = Recorded(world);
        Assert.Equal(3, before.Count);
        // Recording the unchanged world again must give an equal record, or the inequality
        // asserted later would prove nothing.
        Assert.True(Recorded(world).SameAs(before));
        var layer = new FrameRecord();
        // Two draws, the background and the ring, so the layer becomes stale once the ring
        // changes.
        layer.CopyPrefix(before, 2);

        ring.Thickness = 3f;   // nothing else changes
        var after = Recorded(world);
        Assert.False(after.SameAs(before), "the ring's new thickness left the frame's record as it was");
        // The background alone comes before the ring, so one draw is still shared.
        Assert.Equal(1, after.CommonPrefix(before));
        Assert.False(after.StartsWith(layer, 2), "a layer holding the old ring still matched");
        var regions = new RectF[4];
        // There is room for four regions but one is expected: the corner is drawn after the ring,
        // yet it is unchanged and must not be reported.
        Assert.Equal(1, after.ChangedRegions(before, regions));
        Assert.Equal(new RectF(40, 30, 20, 20), regions[0]);
    }

    /// <summary>
    /// Lists public instance properties, including any that are computed from others; such a
    /// property has no constructor parameter and would fail the theory's first assertion.
    /// </summary>
    public static TheoryData<Type, string> CommandProperties()
    {
        var data = new TheoryData<Type, string>();
        // Source is skipped because Other has no second component to offer and would throw for it.
        foreach (var type in new[] { typeof(ImageDraw), typeof(TextDraw), typeof(ParticlesDraw) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.Name != "Source" && p.Name != "EqualityContract") data.Add(type, p.Name);
        return data;
    }

    /// <summary>Values of the commands' properties: a first one, and another that draws differently.</summary>
    private sealed class Values
    {
        public readonly World World = new(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
        /// <summary>
        /// The arrays hold four bytes a pixel: 2 × 2 × 4 = 16 and 4 × 2 × 4 = 32.
        /// </summary>
        private readonly Sprite _a = new("a", 2, 2, new byte[16]), _b = new("b", 4, 2, new byte[32]);
        private readonly SceneObject _owner;

        public Values() => _owner = Box(World, "drawn", 20, 20, 40, 40);

        /// <summary>
        /// Chosen by type, not by property, so all float parameters get 1.5. Components are looked
        /// up before being added, so repeated calls return the same instance; without that, two
        /// commands of the same values would have different sources.
        /// </summary>
        public object First(Type t) => t switch
        {
            _ when t == typeof(Image) => _owner.GetComponent<Image>() ?? _owner.AddComponent<Image>(),
            _ when t == typeof(TextLabel) => _owner.GetComponent<TextLabel>() ?? _owner.AddComponent<TextLabel>(),
            _ when t == typeof(ParticleEffect) => _owner.GetComponent<ParticleEffect>() ?? _owner.AddComponent<ParticleEffect>(),
            _ when t == typeof(RectF) => new RectF(20, 20, 40, 40),
            _ when t == typeof(Color) => new Color(200, 100, 50),
            _ when t == typeof(Sprite) => _a,
            _ when t == typeof(float) => 1.5f,
            _ when t == typeof(int) => 120,
            _ when t == typeof(bool) => false,
            _ when t == typeof(string) => "120",
            _ when t == typeof(Vector3) => new Vector3(1f, 1f, 1f),
            _ when t.IsEnum => Enum.GetValues(t).GetValue(0)!,
            _ when t == typeof(ReadOnlyMemory<DrawnParticle>) => Particles(30f),
            _ => throw new Xunit.Sdk.XunitException($"no values of {t} for a draw command: add them here"),
        };

        /// <summary>
        /// Steps away from First are small, such as blue 50 to 51 or x 20 to 21, so a comparison
        /// that dropped a channel or a coordinate would be caught. An enum needs at least two
        /// members, since the second is taken by index.
        /// </summary>
        public object Other(Type t) => t switch
        {
            _ when t == typeof(RectF) => new RectF(21, 20, 40, 40),
            _ when t == typeof(Color) => new Color(200, 100, 51),
            _ when t == typeof(Sprite) => _b,
            _ when t == typeof(float) => 1.75f,
            _ when t == typeof(int) => 121,
            _ when t == typeof(bool) => true,
            _ when t == typeof(string) => "121",
            _ when t == typeof(Vector3) => new Vector3(1f, 1.25f, 1f),
            _ when t.IsEnum => Enum.GetValues(t).GetValue(1)!,
            _ when t == typeof(ReadOnlyMemory<DrawnParticle>) => Particles(31f),
            _ => throw new Xunit.Sdk.XunitException($"no second value of {t} for a draw command: add it here"),
        };

        /// <summary>
        /// The two lists differ in the second particle's x alone, 30 against 31, so comparing
        /// counts or first particles would miss it. Each call builds a new array, so equal lists
        /// have to match by content and not by sharing memory.
        /// </summary>
        private static ReadOnlyMemory<DrawnParticle> Particles(float x) =>
            new DrawnParticle[] { new(new Vector2(50f, 50f), 6f, 0f, Color.White), new(new Vector2(x, 40f), 4f, 10f, Color.White) };
    }

    /// <summary>
    /// The command arrives boxed with its type known at run time, while Add needs it as a type
    /// argument, so AddTo is closed over that type by reflection. Begin sets the size here because
    /// no world is recorded.
    /// </summary>
    private static FrameRecord RecordOf(object command)
    {
        var r = new FrameRecord();
        r.Begin(W, H);
        // The flags must agree with AddTo being private and static; if it were made public,
        // GetMethod would return null.
        typeof(DrawCommandTests).GetMethod(nameof(AddTo), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(command.GetType()).Invoke(null, [r, command]);
        return r;
    }

    /// <summary>
    /// Invoked through reflection, so a search for direct calls finds none. MakeGenericMethod
    /// throws for a type that breaks these constraints.
    /// </summary>
    private static void AddTo<T>(FrameRecord record, T command) where T : struct, IDrawCommand<T> => record.Add(command);

    [Theory]
    [MemberData(nameof(CommandProperties))]
    public void Every_property_of_a_built_in_command_is_seen_by_the_comparison(Type command, string property)
    {
        var values = new Values();
        // Single throws if a command has two constructors with parameters, as it would then be
        // unclear which one carries the properties.
        var ctor = command.GetConstructors().Single(c => c.GetParameters().Length > 0);
        var parameters = ctor.GetParameters();
        int changed = Array.FindIndex(parameters, p => string.Equals(p.Name, property, StringComparison.OrdinalIgnoreCase));
        Assert.True(changed >= 0, $"{command.Name}.{property} is not given to the command's constructor");
        // Takes First for each parameter, except that with other set the one at the changed index
        // comes from Other. For a colour property, the second command differs in (200, 100, 51)
        // against (200, 100, 50) and in nothing else.
        object[] Args(bool other) => parameters.Select((p, i) => other && i == changed ? values.Other(p.ParameterType) : values.First(p.ParameterType)).ToArray();

        var first = ctor.Invoke(Args(false));
        var again = ctor.Invoke(Args(false));
        var second = ctor.Invoke(Args(true));
        // Reads the property back to confirm that the constructor stored the new value, so a
        // failure further down points at the record's comparison.
        Assert.NotEqual(command.GetProperty(property)!.GetValue(first), command.GetProperty(property)!.GetValue(second));

        Assert.True(RecordOf(again).SameAs(RecordOf(first)), $"two {command.Name}s of the same values differ");
        var before = RecordOf(first);
        var after = RecordOf(second);
        Assert.False(after.SameAs(before), $"{command.Name}.{property} changed but the records are the same");
        Assert.True(after.ChangedRegions(before, new RectF[4]) > 0, $"{command.Name}.{property} changed but no region did");
        // A layer made of the old command does not stand for the new one.
        var layer = new FrameRecord();
        layer.CopyPrefix(before, 1);
        Assert.False(after.StartsWith(layer, 1));
    }
}
