using System.Numerics;
using Octile.Game.Art;
using Octile.Platform;
using Octile.Platform.Graphics;
using Octile.Platform.Particles;
using Octile.Platform.Scene;
using Octile.Platform.UI;
using static Octile.Game.Ui;
using Canvas = Octile.Platform.UI.Canvas;

namespace Octile.Game;

public static partial class GameSceneLayout
{
    public static readonly Color ScoreInk = new(255, 255, 255);
    public static readonly Color BestInk = new(255, 214, 102);

    /// <summary>Digits of neighbouring pop-up images overlap by this much (their drawings carry a soft rim).</summary>
    public const float PopupDigitOverlap = 36f;

    /// <summary>
    /// The score display (the running score in the middle, the best score with its crown at the top
    /// left, the new-best badge above them), the score keeper and its counters, and the combo engine
    /// with every template its pop-ups and beams are copied from. Pop-ups and beams appear under
    /// <paramref name="effects"/>; <paramref name="gamePanel"/> is what a combo shakes. The two
    /// managers publish themselves in <paramref name="hub"/> on their first frames.
    /// </summary>
    internal static void BuildScoring(World world, GameArt art, SceneObject canvasObj, SceneObject gamePanel,
                                      SceneObject scoreDisplay, SceneObject effects, GameEngine hub)
    {
        // ---- Best score: crown and number at the top left ------------------------------------------
        var best = Rect(world, "Best", scoreDisplay, TopLeft, new Vector2(20, 0), new Vector2(360, 90));
        var crown = Rect(world, "Crown", best, new Vector2(0f, 0.5f), Vector2.Zero,
                         new Vector2(art.CrownIcon.Width * 0.6f, art.CrownIcon.Height * 0.6f));
        AddImage(crown, art.CrownIcon).PreserveAspect = true;
        var bestCounter = CounterLabels(world, best, null, 72f, BestInk,
                                        new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(260, 90));

        // ---- Running score: big, in the middle, below the best's row -----------------------------------
        // It reaches a little below the display, into the room above the board, so that its line
        // stands clear of the best's.
        var running = Rect(world, "Score", scoreDisplay, Bottom, new Vector2(0, -30), new Vector2(600, 170));
        var runningCounter = CounterLabels(world, running, art.ScoreGlow, 150f, ScoreInk, Centre, Vector2.Zero, new Vector2(600, 170));
        runningCounter.countAudio = true;

        // ---- Long numbers are fitted between the best, the score and the gear ------------------------
        var fit = scoreDisplay.AddComponent<ScoreHeaderFit>();
        fit.display = scoreDisplay.Transform;
        fit.best = bestCounter.scoreGui;
        fit.bestBlur = bestCounter.scoreGuiBlur;
        fit.crown = crown.Transform;
        fit.score = runningCounter.scoreGui;
        fit.scoreBlur = runningCounter.scoreGuiBlur;
        fit.scoreHolder = running.Transform;
        fit.scoreGlow = runningCounter.Owner.Children.FirstOrDefault(c => c.Name == "Glow")?.Transform;
        fit.bestFont = 72f;
        fit.scoreFont = 150f;
        // A new number is fitted in the frame it is shown, not one frame later.
        bestCounter.TextShown += () => fit.Fit();
        runningCounter.TextShown += () => fit.Fit();

        // ---- The new-best badge, hidden until the stored best is reached; stamped over the score ---------
        var badge = Rect(world, "NewBest", scoreDisplay, Centre, new Vector2(0, -70),
                         new Vector2(art.NewBestBadge.Width, art.NewBestBadge.Height));
        AddImage(badge, art.NewBestBadge);
        badge.SetActive(false);

        // ---- Templates of the pop-ups --------------------------------------------------------------
        var normalDigits = art.NormalDigits.Select((s, d) => SpriteTemplate($"Digit {d}", s)).ToArray();
        var specialDigits = art.SpecialDigits.Select((s, i) => SpriteTemplate(i == 0 ? "Plus" : $"Special {i - 1}", s)).ToArray();
        // The inscription's sprite is the word of praise, chosen when it appears; the frame's size
        // is the box the word is fitted into. It is placed at the centre of the number, so its pivot
        // lifts the box to stand above the digits instead of covering them.
        var inscription = InscriptionTemplate(art.InscriptionFrame);
        var inscriptionLarge = InscriptionTemplate(art.InscriptionFrameLarge);

        var scores = runningCounter.Owner.AddComponent<ScoreManager>();
        scores.lastScore = bestCounter;
        scores.gamePanel = gamePanel.Transform;
        scores.normalDigits = normalDigits;
        scores.specialDigits = specialDigits;
        scores.scoreEffects = effects.Transform;
        scores.inscriptionPrefab = inscription;
        scores.inscriptionPrefab2 = inscriptionLarge;
        scores.Canvas = canvasObj.GetComponent<Canvas>();
        scores.highScore = badge;
        scores.OffsetNumbers = new Vector2(PopupDigitOverlap, 0f);

        // ---- The combo engine: label, burst, beams and the heartbeat ------------------------------------
        // The heartbeat glows on the board between its cells and the placed tiles: drawn over the
        // tiles, its light would change their colours.
        var heartLoop = Rect(world, "HeartbeatLoop", gamePanel, Centre, new Vector2(0, BoardCentreY), new Vector2(10, 10));
        var loop = heartLoop.AddComponent<ParticleEffect>();
        ParticleLooks.Apply(loop, art.HeartbeatLoopEffect, art.HeartbeatLoop);
        heartLoop.SetActive(false);
        var heartPulse = Rect(world, "HeartbeatPulse", gamePanel, Centre, new Vector2(0, BoardCentreY), new Vector2(10, 10));
        var pulse = heartPulse.AddComponent<ParticleEffect>();
        ParticleLooks.Apply(pulse, art.HeartbeatPulseEffect, art.HeartbeatPulse);
        int underTiles = gamePanel.Children.First(c => c.Name == "TempPanel").SiblingIndex;
        heartLoop.SetSiblingIndex(underTiles);
        heartPulse.SetSiblingIndex(underTiles + 1);
        // With reduced motion a still glow round the board stands for the heartbeat.
        var steadyGlow = Rect(world, "SteadyGlow", gamePanel, Centre, new Vector2(0, BoardCentreY), new Vector2(1150, 1150));
        AddImage(steadyGlow, art.HeartbeatLoop).Color = new Color(255, 80, 160, 110);
        steadyGlow.SetSiblingIndex(underTiles + 2);
        steadyGlow.SetActive(false);

        var combo = world.CreateObject("ComboEngine", hub.Owner.Parent ?? canvasObj).AddComponent<ComboEngine>();
        combo.comboImagePrefab = SpriteTemplate("Combo", art.ComboLabel);
        combo.comboExplosion = SpriteTemplate("Burst", art.ComboBurst);
        combo.inscriptions1 = art.Inscriptions1;
        combo.inscriptions2 = art.Inscriptions2;
        combo.inscriptions3 = art.Inscriptions3;
        combo.comboParticle = Enumerable.Range(0, art.Beams.Length).Select(i => BeamTemplate(art, i)).ToArray();
        combo.heartBeatLoop = loop;
        combo.heartBeatPulse = pulse;
        combo.steadyGlow = steadyGlow;
    }

    /// <summary>
    /// A counter with its number and the number's blurred copy: a soft glow drawn behind (for the
    /// centred number), then the copy (faint, with a wide outline), then the number itself.
    /// </summary>
    private static CounterText CounterLabels(World world, SceneObject parent, Sprite? glow, float fontSize, Color ink,
                                             Vector2 anchor, Vector2 position, Vector2 size)
    {
        var holder = Rect(world, "Counter", parent, anchor, position, size);
        if (glow is not null)
        {
            var glowObj = Rect(world, "Glow", holder, Centre, Vector2.Zero, new Vector2(glow.Width, glow.Height) * (fontSize / 150f));
            AddImage(glowObj, glow).Color = ink.WithAlpha(0.5f);
        }
        var blurObj = Fill(world, "Blur", holder);
        var blur = AddText(blurObj, "0", fontSize, ink.WithAlpha(0.3f), anchor.X == 0f ? TextAlign.Left : TextAlign.Center);
        blur.OutlineColor = ink.WithAlpha(0.25f);
        blur.OutlineWidth = fontSize * 0.12f;
        var textObj = Fill(world, "Number", holder);
        var text = AddText(textObj, "0", fontSize, ink, blur.Align);
        text.OutlineColor = new Color(20, 16, 48, 220);
        text.OutlineWidth = fontSize * 0.04f;
        var counter = holder.AddComponent<CounterText>();
        counter.scoreGui = text;
        counter.scoreGuiBlur = blur;
        return counter;
    }

    /// <summary>How far above the centre of the number the centre of a word of praise stands.</summary>
    public const float InscriptionLift = 135f;

    private static Image InscriptionTemplate(Sprite frame)
    {
        var image = SpriteTemplate("Inscription", frame);
        image.PreserveAspect = true;
        image.Transform.Pivot = new Vector2(0.5f, 0.5f - InscriptionLift / frame.Height);
        return image;
    }

    /// <summary>An image template the size of its sprite (sprite pixels are canvas units), pivoted at its centre.</summary>
    private static Image SpriteTemplate(string name, Sprite sprite)
    {
        var o = Template(name, new Vector2(sprite.Width, sprite.Height));
        return AddImage(o, sprite);
    }

    /// <summary>
    /// One beam per colour: sparks of the colour on the root, and the stretched beam itself on the
    /// child the beam controller looks for. The beam sprite stands upright, as a column's beam does.
    /// </summary>
    private static BeamController BeamTemplate(GameArt art, int mark)
    {
        var root = Template($"Beam {(Mark)mark}", new Vector2(10, 10));
        var sparks = root.AddComponent<ParticleEffect>();
        ParticleLooks.Apply(sparks, art.TouchEffect, art.TouchParticle);
        sparks.StartColor = GameArt.BeamColor(mark);
        var main = new SceneObject("StretchedOut", root);
        main.Transform.SizeDelta = new Vector2(10, 10);
        var beam = main.AddComponent<ParticleEffect>();
        ParticleLooks.Apply(beam, art.BeamEffect, art.Beams[mark]);
        return root.AddComponent<BeamController>();
    }
}
