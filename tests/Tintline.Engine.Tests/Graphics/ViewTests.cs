/*
 * Checks what ends up on screen: how the camera fits its view to the window, and which items one
 * frame puts in the draw list. Both tests build a scene, install a DrawListRenderer before Start
 * and read the list it filled. The camera test also compares the camera's own conversions with
 * those of the list, which have to agree or screen positions and pictures would drift apart. The
 * second test first checks the item order and then relies on it to pick items by index.
 */
using System.Numerics;

namespace Tintline.Engine.Tests.Graphics;

public class ViewTests
{
    /// <summary>
    /// The third row by hand: the 16:9 width at size 5 is 10 * 16 / 9 = 17.7778, and a square
    /// window needs that same height to show it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 10f)]   // 16:9: twice the orthographic size
    [InlineData(2560, 1080, 10f)]  // wider: same height, more at the sides
    [InlineData(1000, 1000, 17.7778f)] // narrower: the 16:9 width still fits
    public void Camera_fits_the_design_view_and_conversions_round_trip(int w, int h, float viewHeight)
    {
        Camera? cam = null;
        var world = new TestWorld(scene =>
        {
            var o = scene.CreateObject("Camera");
            o.LocalPosition = new Vector2(7, -2);
            cam = o.Add<Camera>();
            cam.OrthographicSize = 5;
        });
        // Set before Start, as the first frame already records the view height for this window.
        world.Engine.Device.ScreenWidth = w;
        world.Engine.Device.ScreenHeight = h;
        world.Engine.Systems.Install<IRenderer>(new DrawListRenderer());
        world.Start();

        Assert.Equal(viewHeight, cam!.ViewHeight(w, h), 3);
        var list = ((DrawListRenderer)world.Engine.Get<IRenderer>()).List;
        Assert.Equal(viewHeight, list.ViewHeight, 3);
        // The view must be at least as wide, in proportion, as the window; the factor 0.99 allows
        // for rounding.
        Assert.True(cam.ViewRect.Width / cam.ViewRect.Height >= 0.99f * w / h);

        // Screen (0, 0) is the bottom-left corner of the view; the window centre is the camera.
        var view = cam.ViewRect;
        Assert.Equal(new Vector2(view.X, view.Y), cam.ScreenToWorld(Vector2.Zero));
        Assert.Equal(new Vector2(w / 2f, h / 2f), cam.WorldToScreen(new Vector2(7, -2)));
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123.5f, 456), new Vector2(w, h) })
        {
            var back = cam.WorldToScreen(cam.ScreenToWorld(p));
            Assert.True(Vector2.Distance(p, back) < 1e-2f, $"{p} came back as {back}");
            // The draw list the backend uses agrees with the camera.
            Assert.True(Vector2.Distance(list.ScreenToWorld(p, w, h), cam.ScreenToWorld(p)) < 1e-3f);
        }
        Assert.Same(cam, Camera.Main(world.Engine));
    }

    [Fact]
    public void Draw_list_of_a_small_scene_holds_its_items_back_to_front_then_the_interface()
    {
        var world = new TestWorld(scene =>
        {
            // Created in an order unlike the drawing order on purpose.
            var hud = scene.CreateObject("Hud");
            hud.Add<HudLabel>();
            var runner = scene.CreateObject("Runner");
            runner.LocalPosition = new Vector2(2, 1);
            runner.LocalRotation = 30;
            runner.LocalScale = new Vector2(1, 0.5f);
            var body = runner.Add<Sprite>();
            body.Shape = SpriteShape.RoundedRectangle;
            body.Color = new Color(1, 0, 0);
            body.Pattern = Pattern.Stripes;
            body.Order = DrawOrder.Character;
            var floor = scene.CreateObject("Floor").Add<Sprite>();
            floor.Size = new Vector2(10, 1);
            floor.Order = DrawOrder.Level;
            var sky = scene.CreateObject("Sky").Add<Sprite>();
            sky.Shape = SpriteShape.Texture;
            sky.Texture = Textures.Glow;
            sky.Order = DrawOrder.Background;
            var burst = scene.CreateObject("Burst").Add<ParticleEmitter>();
            // Plays from the start and emits nothing but its burst, so exactly 3 particles are
            // there to count.
            burst.PlayOnStart = true;
            burst.RateOverTime = 0;
            burst.Bursts.Add(new ParticleBurst(0, 3));
            scene.CreateObject("Camera").Add<Camera>();
            var hidden = scene.CreateObject("Hidden").Add<Sprite>();
            // Inactive, so it must add no sixth item.
            hidden.Object.SetActive(false);
        });
        world.Engine.Systems.Install<IRenderer>(new DrawListRenderer());
        world.Start();
        world.Frames(1);
        var list = ((DrawListRenderer)world.Engine.Get<IRenderer>()).List;

        var kinds = list.Items.Select(i => (i.Kind, i.Space)).ToArray();
        // The world sprites were created in the reverse of this order; the list follows Order
        // instead. The text was created first but comes last, because screen space follows world
        // space.
        Assert.Equal(new[]
        {
            (DrawKind.Texture, DrawSpace.World),
            (DrawKind.Rect, DrawSpace.World),
            (DrawKind.RoundedRect, DrawSpace.World),
            (DrawKind.Particles, DrawSpace.World),
            (DrawKind.Text, DrawSpace.Screen),
        }, kinds);

        var runner = list.Items[2];
        Assert.Equal(new Vector2(2, 1), runner.Center);
        // No Size was set on this sprite, so the expected size is the object's scale alone.
        Assert.Equal(new Vector2(1, 0.5f), runner.Size);
        Assert.Equal(30, runner.Rotation, 3);
        Assert.Equal(Pattern.Stripes, runner.Pattern);
        Assert.Equal(3, list.Items[3].Particles!.Count);

        list.PatternsEnabled = false; // the accessibility switch
        // The list is filled anew by each frame, so the switch is checked on the next one.
        world.Frames(1);
        Assert.All(list.Items, i => Assert.Equal(Pattern.None, i.Pattern));
    }

    sealed class HudLabel : Component, IDrawable
    {
        /// <summary>
        /// The text lands in screen space without being asked to, which is what puts this item
        /// last.
        /// </summary>
        public void Draw(DrawList list) => list.Text("00:12", new Vector2(10, 10), 24, Color.White, 0);
    }
}
