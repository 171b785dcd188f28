using System.Numerics;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Scene;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Tools.Demo;

/// <summary>
/// A small scene that shows the host at work: a background, a panel drawn nine-sliced, a title
/// with an outline, a board of rounded tiles in the game's colours, one tile pulsing, a ring that
/// empties and refills, and a fountain of soft dots; a tile turns white where it is pressed; a chime at the start. Nothing in it allocates once it runs.
/// </summary>
public static class DemoScene
{
    private static readonly Color[] TileColors =
    [
        new(236, 94, 84), new(245, 166, 35), new(248, 215, 72), new(105, 200, 110),
        new(64, 180, 220), new(92, 120, 230), new(170, 100, 220), new(235, 110, 170),
    ];

    public static void Build(World world)
    {
        var tile = DemoSprites.Tile();
        var ring = DemoSprites.Ring();
        var panel = DemoSprites.Panel();
        var dot = DemoSprites.Dot();
        var chime = DemoSounds.Chime();

        world.Build(() =>
        {
            var root = world.CreateObject("Canvas");
            root.AddComponent<Canvas>();
            var intro = root.AddComponent<Intro>();
            var voice = root.AddComponent<Platform.Audio.AudioSource>();
            voice.Clip = chime;
            voice.Volume = 0.7f;

            var bg = world.CreateObject("Background", root);
            bg.Transform.Stretch();
            var bgImage = bg.AddComponent<Image>();
            bgImage.Color = new Color(28, 32, 48);
            bgImage.HitTestable = false;

            // Title on a sliced panel near the top.
            var header = world.CreateObject("Header", root);
            header.Transform.AnchorAt(0.5f, 1f);
            header.Transform.AnchoredPosition = new Vector2(0f, -120f);
            header.Transform.SizeDelta = new Vector2(820f, 230f);
            var headerImage = header.AddComponent<Image>();
            headerImage.Sprite = panel;
            headerImage.Kind = ImageKind.Sliced;
            headerImage.Color = new Color(52, 60, 92);

            var title = world.CreateObject("Title", header);
            title.Transform.Stretch(0f, 40f, 0f, 10f);
            var titleLabel = title.AddComponent<TextLabel>();
            titleLabel.Text = "Octile";
            titleLabel.FontSize = 140f;
            titleLabel.Color = new Color(255, 240, 200);
            titleLabel.OutlineColor = new Color(20, 16, 40);
            titleLabel.OutlineWidth = 5f;
            intro.Title = title.Transform;

            var subtitle = world.CreateObject("Subtitle", header);
            subtitle.Transform.Stretch(0f, 14f, 0f, 170f);
            var subtitleLabel = subtitle.AddComponent<TextLabel>();
            subtitleLabel.Text = "fill a row or a column to clear it";
            subtitleLabel.FontSize = 40f;
            subtitleLabel.Color = new Color(190, 200, 230);

            // A 4 by 4 board of tiles in the middle.
            var board = world.CreateObject("Board", root);
            board.Transform.AnchorAt(0.5f, 0.5f);
            board.Transform.AnchoredPosition = new Vector2(0f, 60f);
            board.Transform.SizeDelta = new Vector2(680f, 680f);
            var boardImage = board.AddComponent<Image>();
            boardImage.Sprite = panel;
            boardImage.Kind = ImageKind.Sliced;
            boardImage.Color = new Color(16, 18, 30, 220);
            const float cell = 160f, gap = 8f;
            for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                var t = world.CreateObject($"Tile {row},{col}", board);
                t.Transform.AnchorAt(0.5f, 0.5f);
                t.Transform.SizeDelta = new Vector2(cell - gap, cell - gap);
                t.Transform.AnchoredPosition = new Vector2((col - 1.5f) * cell, (1.5f - row) * cell);
                var img = t.AddComponent<Image>();
                img.Sprite = tile;
                // The top row is one colour throughout so a flipped picture is easy to spot.
                img.Color = row == 0 ? TileColors[0] : TileColors[(row * 3 + col) % TileColors.Length];
                img.Alpha = 0f;
                intro.Tiles.Add(img);
                t.AddComponent<Tap>();
                if (row == 2 && col == 1) t.AddComponent<Pulse>();
            }

            // The countdown ring, lower left, with its label.
            var ringObj = world.CreateObject("Ring", root);
            ringObj.Transform.AnchorAt(0.5f, 0f);
            ringObj.Transform.AnchoredPosition = new Vector2(-220f, 250f);
            ringObj.Transform.SizeDelta = new Vector2(260f, 260f);
            var ringBack = ringObj.AddComponent<Image>();
            ringBack.Sprite = ring;
            ringBack.Color = new Color(255, 255, 255, 40);
            var ringFill = world.CreateObject("RingFill", ringObj);
            ringFill.Transform.Stretch();
            var fill = ringFill.AddComponent<Image>();
            fill.Sprite = ring;
            fill.Kind = ImageKind.RadialFill;
            fill.Color = new Color(120, 220, 255);
            ringFill.AddComponent<RingCycle>();
            var ringText = world.CreateObject("RingText", ringObj);
            ringText.Transform.Stretch();
            var ringLabel = ringText.AddComponent<TextLabel>();
            ringLabel.Text = "Revive?";
            ringLabel.FontSize = 44f;
            ringLabel.Color = Color.White;

            // A fountain of dots, lower right.
            var fountain = world.CreateObject("Fountain", root);
            fountain.Transform.AnchorAt(0.5f, 0f);
            fountain.Transform.AnchoredPosition = new Vector2(220f, 160f);
            fountain.Transform.SizeDelta = new Vector2(40f, 40f);
            DemoParticles.Add(fountain, dot);

            var footer = world.CreateObject("Footer", root);
            footer.Transform.AnchorAt(0.5f, 0f);
            footer.Transform.AnchoredPosition = new Vector2(0f, 40f);
            footer.Transform.SizeDelta = new Vector2(1000f, 60f);
            var footerLabel = footer.AddComponent<TextLabel>();
            footerLabel.Text = "demo scene";
            footerLabel.FontSize = 34f;
            footerLabel.Color = new Color(140, 150, 180);
        });
    }

    /// <summary>
    /// The opening: a chime, the title pops in, then the tiles fade in one after another, row by row. All of it
    /// is over in about a second and a half; nothing is made after that.
    /// </summary>
    private sealed class Intro : Component
    {
        public RectTransform? Title;
        public readonly List<Image> Tiles = new();

        protected override void OnFirstFrame()
        {
            var tweens = World.Tweens;
            if (Title is not null)
            {
                Title.LocalScale = new Vector3(0.3f, 0.3f, 1f);
                tweens.Scale(Title, new Vector3(1f, 1f, 1f), 0.6f).SetEase(Ease.OutBack);
            }
            for (int i = 0; i < Tiles.Count; i++)
            {
                var fade = tweens.Fade(Tiles[i], 1f, 0.35f).SetDelay(0.3f + 0.05f * i).SetEase(Ease.OutQuad);
                if (i == Tiles.Count - 1) fade.OnComplete(() => World.Log.Info("Demo: the tiles are in"));
            }
            GetComponent<Platform.Audio.AudioSource>()?.Play();
        }
    }

    /// <summary>A tile turns white where the pointer goes down on it: the window's input, visible.</summary>
    private sealed class Tap : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e)
        {
            var img = GetComponent<Image>();
            if (img is not null) img.Color = new Color(255, 255, 255, img.Color.A);
            World.Log.Info("Demo: a tile turned white");
        }
    }

    /// <summary>Scales its object up and down around 1, forever.</summary>
    private sealed class Pulse : Component
    {
        protected override void OnFrame()
        {
            float s = 1f + 0.12f * MathF.Sin((float)World.Time.Now * 4f);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>Empties the ring over three seconds, then refills it over one.</summary>
    private sealed class RingCycle : Component
    {
        private Image? _image;

        protected override void OnCreated() => _image = GetComponent<Image>();

        protected override void OnFrame()
        {
            if (_image is null) return;
            float t = (float)(World.Time.Now % 4.0);
            _image.FillAmount = t < 3f ? 1f - t / 3f : t - 3f;
        }
    }
}
