/*
 * Checks that TextureCache uploads a picture once, rewrites it in place when it changes, and
 * unloads it when it is no longer drawn. FakeUploader stands in for the graphics card: it counts
 * uploads and updates, and fails the test on a wrong update or unload. The first test drives the
 * cache by hand. The second plays the training scene, walks its objects each frame to ask for
 * their pictures, then calls EndFrame, as the cache counts time in frames.
 */
using System.Numerics;
using Barrage.Desktop.Rendering;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Platform;
using Barrage.Game;
using Barrage.Game.Scenes;
using Barrage.Game.Training;
using Raylib_cs;
using Image = Barrage.Engine.UI.Image;
using Transform = Barrage.Engine.Core.Transform;

namespace Barrage.Desktop.Tests;

public class TextureCacheTests
{
    /// <summary>Textures without a graphics card: it hands out ids and remembers which are live.</summary>
    private sealed class FakeUploader : ITextureUploader
    {
        /// <summary>
        /// Ids only go up and are not reused, so an equal id means the same texture and not a later
        /// one in its place.
        /// </summary>
        private uint nextId = 1;
        public HashSet<uint> Live { get; } = new();
        public int Uploads { get; private set; }
        public int Updates { get; private set; }

        public Texture2D Upload(Picture picture)
        {
            Uploads++;
            var texture = new Texture2D { Id = nextId++, Width = picture.Width, Height = picture.Height };
            Live.Add(texture.Id);
            return texture;
        }

        public void Update(Texture2D texture, Picture picture)
        {
            Assert.Contains(texture.Id, Live);
            Updates++;
        }

        /// <summary>
        /// Remove gives false for an id that is not live, which catches a double unload at the
        /// moment it happens.
        /// </summary>
        public void Unload(Texture2D texture) => Assert.True(Live.Remove(texture.Id), $"texture {texture.Id} unloaded twice or never loaded");
    }

    [Fact]
    public void A_changed_picture_is_written_over_its_own_texture_and_a_picture_left_undrawn_is_unloaded()
    {
        var uploader = new FakeUploader();
        var cache = new TextureCache(uploader);
        var kept = new Picture("kept", 4, 4);
        var dropped = new Picture("dropped", 4, 4);

        var first = cache.Get(kept);
        cache.Get(dropped);
        kept.MarkChanged();
        Assert.Equal(first.Id, cache.Get(kept).Id);
        // Two uploads for two pictures, and one update for the marked change; a second upload of
        // the changed picture would make this (3, 0).
        Assert.Equal((2, 1), (uploader.Uploads, uploader.Updates));

        // Only the kept picture is asked for in these frames, long enough for the cache to let go
        // of the other one.
        for (int frame = 0; frame < 1300; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }
        Assert.Equal([first.Id], uploader.Live);
        Assert.Equal(1, cache.LiveTextures);

        cache.Dispose();
        Assert.Empty(uploader.Live);
    }

    [Fact]
    public void A_thousand_shells_in_training_upload_each_picture_once()
    {
        var uploader = new FakeUploader();
        var cache = new TextureCache(uploader);
        // The fixed seed and in-memory preferences make each run start from the same state.
        using var game = new Engine.Core.Game(new GameServices { Random = new GameRandom(3), Log = new SilentLog(), Prefs = PreferenceStore.InMemory() });
        game.Setup(context => GameContent.Register(context, new GameConfig()));
        game.LoadFirstScene(TrainingScene.Name);

        int uploadsAfterHundred = 0, mostLive = 0;
        var asked = new HashSet<Picture>();
        for (int shot = 1; shot <= 1000; shot++)
        {
            using (game.Context.Enter())
            {
                // When the end panel is showing, the round is restarted first, so that the shots
                // go on to the thousandth.
                if (UITraining.Instance is { PanelEndGame.activeSelf: true } screen) screen.PlayAgain();
                // The angle cycles through ten values from 0.35 to 1.16 radians; shot 7 gives 0.35
                // + 0.9 * 0.7 = 0.98.
                float angle = 0.35f + 0.9f * (shot % 10) / 10f;
                GameControlTraining.Instance?.AddBullet(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f));
            }
            // Six steps of a sixtieth of a second put a tenth of a second of game time between
            // shots.
            for (int frame = 0; frame < 6; frame++)
            {
                game.Step(1f / 60f);
                DrawPictures(game.Context, cache, asked);
                cache.EndFrame();
                mostLive = Math.Max(mostLive, uploader.Live.Count);
            }
            if (shot == 100) uploadsAfterHundred = uploader.Uploads;
        }

        // Later shots may bring a picture first seen then (the enemy arrow turned a new way), never one again.
        Assert.InRange(uploadsAfterHundred, 5, 64);
        // The set holds each picture once, however often it was drawn. A picture uploaded again,
        // after an unload or for each new shell, would push Uploads above its count.
        Assert.Equal(asked.Count, uploader.Uploads);
        Assert.InRange(mostLive, 1, uploader.Uploads);
    }

    /// <summary>Asks the cache for every picture a frame would draw: the sprites and the UI's images.</summary>
    private static void DrawPictures(GameContext context, TextureCache cache, HashSet<Picture> asked)
    {
        using var _ = context.Enter();
        foreach (var root in context.Scene.Roots) Visit(root.transform, cache, asked);
    }

    private static void Visit(Transform t, TextureCache cache, HashSet<Picture> asked)
    {
        // An inactive or destroyed object returns before its children are visited, so its whole
        // branch is left out.
        if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed) return;
        foreach (var component in t.gameObject.Components)
        {
            if (component is SpriteRenderer { enabled: true, sprite: { } sprite }) Get(sprite);
            if (component is Image { enabled: true, sprite: { } picture }) Get(picture);
        }
        foreach (var child in t.Children) Visit(child, cache, asked);

        void Get(Picture picture)
        {
            asked.Add(picture);
            cache.Get(picture);
        }
    }
}
