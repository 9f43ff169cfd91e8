/*
 * Builds the objects of a side-scrolling level in code: each builder creates scene objects, adds
 * sprites, colliders, emitters and scripts, sets their numbers and hands back the part a caller
 * needs next. Nothing runs per frame here; the components that are wired up do the work later.
 * DefineLayers has to run before the first surface is made, because layer numbers are given out in
 * order of first use. Character is the largest assembly: it calls CharacterLook for the drawn
 * parts, then copies them, the tuning, the colours and the sounds into one ControlPersonaje.
 * Borderline reads the position of a player object that must already exist. Solid surfaces go on
 * the floor layer, while trigger areas share the zone layer.
 */
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Scenes;

/// <summary>The character's tuning: run and jump values in world units and seconds.</summary>
public sealed record CharacterTuning
{
    /// <summary>
    /// The defaults apply to whatever an initializer leaves out: one that sets JumpPower to 18
    /// still runs at 8. Character copies the values into the controller when it builds it, so a
    /// record made afterwards does not reach a character that already exists.
    /// </summary>
    public float MovementSpeed { get; init; } = 8f;
    public float JumpPower { get; init; } = 15f;
    public float VerticalUpForce { get; init; } = 9f;
    public float VerticalRightAccel { get; init; } = 3f;
    public float VerticalNoGravTime { get; init; } = 0.25f;
    public float DetectionDistance { get; init; } = 0.6f;
    public float DetectionSeparation { get; init; } = 0.36f;

    // The same for every level, so not in the level files.
    /// <summary>The body's gravity scale, except while a wall jump carries it (no gravity then).</summary>
    public const float GravityScale = 5;
    /// <summary>Share of the vertical speed kept when the jump is released early: a tap hops lower than a hold.</summary>
    public const float JumpCutFactor = 0.5f;
    /// <summary>Seconds a wall jump still rises after an early release before it is cut.</summary>
    public const double WalljumpCutDelay = 0.15;
    /// <summary>Run speed lost per second as the character comes to a stop at the flag.</summary>
    public const float FinishDeceleration = 20;
    /// <summary>Seconds the death takes (the song and the colour fade out) before the checkpoint brings it back.</summary>
    public const float DeathFadeSeconds = 1.5f;
}

/// <summary>
/// Carries the parts from CharacterLook to whoever wires them up. The trail sits on the player
/// object itself, while the sprite, animator and face sit on its "Body" child, so they squash and
/// tilt together without touching the collider.
/// </summary>
public sealed record CharacterParts(Sprite Sprite, Trail Trail, Animator Anim, ParticleEmitter Burst, ParticleEmitter Dust, ParticleEmitter Stomp, ParticleEmitter WallStomp, CharacterFace Face);

/// <summary>What a level scene is made of: surfaces, the character, the borderline, checkpoints, zones.</summary>
public static class LevelKit
{
    /// <summary>
    /// Colliders refer to layers by these names, so a builder that spells one differently would put
    /// its collider on another layer.
    /// </summary>
    public const string FloorLayer = "Floor";
    public const string PlayerLayer = "Player";
    public const string ZoneLayer = "Zones";

    /// <summary>
    /// Defines the game's layers before a level builds anything, so "Floor" is layer 1 in every level, as it
    /// was when the shipped tracks were recorded; the others take the next numbers as they are first used.
    /// </summary>
    public static void DefineLayers(Scene scene) => scene.Engine.Get<PhysicsWorld2D>().Layers.Define(FloorLayer);

    /// <summary>
    /// A surface from x0 to x1 and from bottom to top, on the "Floor" layer, with its colour; where it meets other
    /// surfaces (<paramref name="join"/>) it draws on into them.
    /// </summary>
    public static SceneObject Surface(Scene scene, SceneObject? parent, float x0, float x1, float bottom, float top, PlayerColor color, string? name = null, SurfaceJoin join = default)
    {
        var o = scene.CreateObject(name ?? $"{color}Surface", parent);
        // The position is the centre and is local to the parent, so the four edges are in the
        // parent's space too. Edges 2 to 10 and -1 to 0 give centre (6, -0.5) and size (8, 1). x1
        // must exceed x0 and top must exceed bottom, or the size comes out zero or negative.
        o.LocalPosition = new Vector2((x0 + x1) / 2, (bottom + top) / 2);
        var size = new Vector2(x1 - x0, top - bottom);
        var sprite = o.Add<Sprite>();
        Palette.StyleSurface(sprite, color, size, PalettePresets.For(scene.Engine));
        // Set after the styling, so the join has the last word on corners and edges.
        sprite.SquareCorners = join.Square;
        sprite.JoinedEdges = join.Joined;
        var box = o.Add<BoxCollider2D>();
        // The same size as the sprite, so the edge the character lands on is the edge the player
        // sees.
        box.Size = size;
        box.Layer = FloorLayer;
        box.Material = PhysicsMaterial2D.Frictionless;
        o.Add<FloorSetColor>().color = color;
        return o;
    }

    /// <summary>The character with its body, face, trail, emitters, animators, sounds and the camera riding on it.</summary>
    public static ControlPersonaje Character(Scene scene, Vector2 start, CharacterTuning tuning, SoundSource music)
    {
        var player = scene.CreateObject("Player");
        player.LocalPosition = start;
        var body = player.Add<RigidBody2D>();
        // Keeps contacts from tipping the square over; the tilt seen in a wall jump comes from the
        // animator and turns the drawn body alone.
        body.FixedRotation = true;
        // A resting body would otherwise be allowed to drop out of the simulation while the
        // character stands still.
        body.SleepingAllowed = false;
        var box = player.Add<BoxCollider2D>();
        // Slightly smaller than the drawn body, which is 1 by 1: the box reaches 0.45 from the
        // centre where the sprite reaches 0.5.
        box.Size = new Vector2(0.9f, 0.9f);
        box.CornerRadius = 0.08f;
        box.Layer = PlayerLayer;
        // Surfaces are frictionless as well, so contact with a floor or a wall neither brakes the
        // run nor holds the character up.
        box.Material = PhysicsMaterial2D.Frictionless;

        var look = CharacterLook(scene, player);

        var c = player.Add<ControlPersonaje>();
        c.body = body;
        c.sprite = look.Sprite;
        c.trail = look.Trail;
        c.anim = look.Anim;
        c.particles_burst = look.Burst;
        c.particles_speed = look.Dust;
        c.particles_stomp = look.Stomp;
        c.particles_wallStomp = look.WallStomp;
        c.face = look.Face;
        // Made here and not in CharacterLook, so a character built from the look alone carries no
        // death burst.
        c.particles_death = DeathBurst(scene, player);
        // The flash gets an object of its own with no parent, so it does not move with the player.
        c.flash = scene.CreateObject("DeathFlash").Add<DeathFlash>();
        c.movementSpeed = tuning.MovementSpeed;
        c.jumpPower = tuning.JumpPower;
        c.verticalUpForce = tuning.VerticalUpForce;
        c.verticalRightAccel = tuning.VerticalRightAccel;
        c.verticalNoGravTime = tuning.VerticalNoGravTime;
        c.detectionDistance = tuning.DetectionDistance;
        c.detectionSeparation = tuning.DetectionSeparation;
        // The music source belongs to the caller and is passed through; the source added further
        // down is a separate one for effects, so a jump or landing sound does not have to take the
        // song's place.
        c.audioSource = music;
        c.colWhite = Palette.White;
        // The trail and the emitters take their colours from the character and its surfaces, so from these too.
        var colours = PalettePresets.For(scene.Engine);
        // Read once, at build time, from the preset chosen for this engine. White comes straight
        // from Palette and is the same under each preset.
        c.colRed = colours.Red;
        c.colBlue = colours.Blue;
        c.colYellow = colours.Yellow;
        var effects = player.Add<SoundSource>();
        effects.clip = Sounds.ColourChange;
        c.aSource = effects;
        c.aClip_Jump = Sounds.Jump;
        c.aClip_Death = Sounds.Death;
        c.aClip_Land = Sounds.Land;
        // Needs the finished controller, so it is added last.
        player.Add<CharacterPattern>().player = c;
        return c;
    }

    /// <summary>The character's visible parts: its body with a face, trail, squash-and-stretch animator and emitters.</summary>
    /// <summary>The character's trail on <paramref name="on"/>: the ghost's is the same shape, shorter and thinner.</summary>
    public static Trail CharacterTrail(SceneObject on, float lifetime = 0.42f, float width = 0.78f)
    {
        var trail = on.Add<Trail>();
        trail.Lifetime = lifetime;
        trail.Width = width;
        trail.WidthCurve = Curve.Smooth((0, 1f), (0.6f, 0.72f), (1, 0.05f));
        // Spacing and capacity belong together. At the default run speed of 8 and a lifetime of
        // 0.42 s the trail is 3.36 units long, about 42 points at this spacing and far below 256.
        // A much longer lifetime or finer spacing must be checked against the capacity.
        trail.MinVertexDistance = 0.08f;
        trail.Capacity = 256;
        return trail;
    }

    /// <summary>The character's body: a rounded square standing on the character's feet, under <paramref name="parent"/>.</summary>
    public static Sprite CharacterBody(Scene scene, SceneObject parent, int order)
    {
        var look = scene.CreateObject("Body", parent);
        // Goes with the bottom-centre pivot: the object lies at the feet and the 1-unit sprite
        // rises from it, covering -0.5 to 0.5 around the player's centre. Children of this object,
        // such as the face, count height from 0 at the feet to 1 at the top.
        look.LocalPosition = new Vector2(0, -0.5f);
        var sprite = look.Add<Sprite>();
        sprite.Shape = SpriteShape.RoundedRectangle;
        sprite.Roundness = 0.42f;
        sprite.Size = Vector2.One;
        sprite.Pivot = new Vector2(0.5f, 0f); // squash and stretch from the feet
        sprite.Order = order;
        sprite.OutlineWidth = 0.05f;
        return sprite;
    }

    /// <summary>
    /// Builds what is seen of a character, with no rigid body, collider or controller, so the look
    /// can be used without the physics. The emitters hang on the player object and not on the body,
    /// which keeps the squash from scaling their offsets.
    /// </summary>
    public static CharacterParts CharacterLook(Scene scene, SceneObject player)
    {
        var trail = CharacterTrail(player);
        var sprite = CharacterBody(scene, player, DrawOrder.Character);
        var look = sprite.Object;
        sprite.Highlight = 0.9f;
        sprite.OutlineColor = Palette.Ink.WithAlpha(0.85f);
        sprite.PatternScale = 0.42f;
        // Animates the body child and not the player, so squash and tilt leave the physics box and
        // the player's own position alone.
        var anim = look.Add<Animator>();
        // Idle has no keys and so does not restore a shape by itself. The other clips therefore
        // end at scale 1, 1 and, where they turn the body, at rotation 0.
        anim.AddState(new AnimationClip("Idle"), isDefault: true);
        // A short crouch, then a stretch, then back to rest. Width and height move in opposite
        // directions so the body seems to keep its volume: 1.22 × 0.78 is about 0.95 and 0.8 ×
        // 1.24 about 0.99.
        anim.AddState(new AnimationClip("Jump")
            .Scale(0, 1, 1)
            .Scale(0.05f, 1.22f, 0.78f, Easing.OutQuad)
            .Scale(0.16f, 0.8f, 1.24f, Easing.OutQuad)
            .Scale(0.42f, 1, 1, Easing.OutBack));
        // Starts already stretched and tilted, with no crouch first, so a wall jump shows at once.
        // Scale and rotation both settle at 0.3 s.
        anim.AddState(new AnimationClip("JumpVer")
            .Scale(0, 0.85f, 1.18f)
            .Scale(0.3f, 1, 1, Easing.OutElastic)
            .Rotation(0, -12)
            .Rotation(0.3f, 0, Easing.OutBack));
        anim.AddState(new AnimationClip("Land")
            .Scale(0, 1.3f, 0.72f)
            .Scale(0.25f, 1, 1, Easing.OutBack));
        // The first string is the trigger a caller fires, the second the state it starts; the
        // second must match a state name added above.
        anim.AddTrigger("Jump", "Jump");
        anim.AddTrigger("JumpVer", "JumpVer");
        var face = Face(scene, look);

        // Two emitters from one method: the first at the feet (0, -0.5) throwing up at 90 degrees,
        // the second at the right side (0.5, 0) throwing left at 180, away from a wall in front of
        // the character.
        return new CharacterParts(sprite, trail, anim, Burst(scene, player), Dust(scene, player),
            Stomp(scene, player, new Vector2(0, -0.5f), 90), Stomp(scene, player, new Vector2(0.5f, 0), 180), face);
    }

    /// <summary>The camera, riding on the character a little ahead of it; its own animator shakes it.</summary>
    public static Animator Camera(Scene scene, SceneObject? parent, Vector2 offset, float halfHeight = 6f)
    {
        var camera = scene.CreateObject("Camera", parent);
        // Relative to the parent, so with the character as parent the view keeps this lead as it
        // runs. With a null parent the offset is the camera's position in the scene.
        camera.LocalPosition = offset;
        var cam = camera.Add<Camera>();
        // Half the visible height: the default of 6 shows 12 units from bottom to top.
        cam.OrthographicSize = halfHeight;
        cam.Background = Color.FromHex("#0E1126");
        cam.BackgroundBottom = Color.FromHex("#34397A");
        var shake = camera.Add<Animator>();
        shake.AddState(new AnimationClip("Idle"), isDefault: true);
        // The swings change sides and shrink from 0.28 to 0.05, and the first and last keys are
        // zero, so a finished shake leaves no displacement behind.
        shake.AddState(new AnimationClip("shake")
            .Position(0, 0, 0)
            .Position(0.04f, 0.28f, -0.2f)
            .Position(0.08f, -0.24f, 0.16f)
            .Position(0.13f, 0.18f, 0.12f)
            .Position(0.19f, -0.12f, -0.1f)
            .Position(0.26f, 0.05f, 0.04f)
            .Position(0.34f, 0, 0, Easing.OutQuad));
        shake.AddTrigger("shake", "shake");
        // Returns the shaking animator and not the camera, since the caller needs it to fire
        // "shake".
        return shake;
    }

    /// <summary>The hazard line: a tall trigger area that follows the character's height.</summary>
    public static BorderlineScript Borderline(Scene scene, float x, float speed, SceneObject player)
    {
        var o = scene.CreateObject("Borderline");
        // Not a child of the player: the line keeps its own x and merely starts at the player's
        // height, so the player must be placed before this call.
        o.LocalPosition = new Vector2(x, player.LocalPosition.Y);
        var box = o.Add<BoxCollider2D>();
        // Reaches 20 units above and below the line's centre. Just this 0.6-wide strip is a
        // trigger; the dark area behind it is a sprite without a collider.
        box.Size = new Vector2(0.6f, 40f);
        box.IsTrigger = true;
        box.Layer = ZoneLayer;
        var glow = o.Add<Sprite>();
        glow.Shape = SpriteShape.Texture;
        glow.Texture = Textures.Glow;
        glow.Size = new Vector2(3.2f, 40f);
        glow.Color = Palette.Hazard.WithAlpha(0.55f);
        // The three layers stack by order: shade at -6, glow at -5, solid line at -4, all below
        // the plain effects order.
        glow.Order = DrawOrder.Effects - 5;
        var core = scene.CreateObject("Core", o);
        var line = core.Add<Sprite>();
        line.Shape = SpriteShape.Rectangle;
        line.Size = new Vector2(0.22f, 40f);
        line.Color = Palette.Hazard;
        line.Order = DrawOrder.Effects - 4;
        var shade = scene.CreateObject("Shade", o);
        // The shade is 40 wide, so centred at -20.1 it runs from -40.1 to -0.1. The line's left
        // edge is at -0.11, so the two overlap by 0.01 and no gap shows between them. A change to
        // either width has to move this centre.
        shade.LocalPosition = new Vector2(-20.1f, 0);
        var s = shade.Add<Sprite>();
        s.Size = new Vector2(40f, 40f);
        s.Color = Color.FromHex("#2A0F22").WithAlpha(0.75f);
        s.Order = DrawOrder.Effects - 6;
        var b = o.Add<BorderlineScript>();
        b.player = player;
        b.currentSpeed = speed;
        return b;
    }

    /// <summary>
    /// Builds a flag with its trigger and gives the script the sprites it will change, along with
    /// the colour, song time and borderline speed that belong to this spot. The flag starts lowered
    /// and dimmed and the glow starts invisible; nothing here raises or lights them.
    /// </summary>
    public static CheckpointScript Checkpoint(Scene scene, float x, float groundY, PlayerColor color, float audioTime, float borderlineSpeed)
    {
        // The name carries x rounded to a whole number, so two checkpoints less than a unit apart
        // can share one.
        var o = scene.CreateObject($"Checkpoint{x:0}");
        // The origin is half a unit above the ground, and the children's heights count from there,
        // which is why the pole starts at -0.5.
        o.LocalPosition = new Vector2(x, groundY + 0.5f);
        var box = o.Add<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 6f);
        // Lifts the 6-unit trigger so that it spans -0.5 to 5.5 around the origin, from the ground
        // to 6 units above it.
        box.Offset = new Vector2(0, 2.5f);
        box.IsTrigger = true;
        box.Layer = ZoneLayer;
        // A flag in the checkpoint's colour and pattern, low on its pole until reached, then raised and lit.
        var pole = scene.CreateObject("Pole", o);
        pole.LocalPosition = new Vector2(0, -0.5f);
        var ps = pole.Add<Sprite>();
        ps.Shape = SpriteShape.RoundedRectangle;
        ps.Roundness = 1;
        ps.Size = new Vector2(0.11f, 2.5f);
        ps.Pivot = new Vector2(0.5f, 0);
        ps.Color = Palette.White.WithAlpha(0.9f);
        ps.Highlight = 0.5f;
        ps.OutlineWidth = 0.03f;
        ps.OutlineColor = Palette.Ink.WithAlpha(0.6f);
        ps.Order = DrawOrder.Level + 5;
        var knob = scene.CreateObject("Knob", o);
        // The pole runs from -0.5 to 2, so this sits on its tip; a change of pole length must move
        // it too.
        knob.LocalPosition = new Vector2(0, 2.02f);
        var ks = knob.Add<Sprite>();
        ks.Shape = SpriteShape.Circle;
        ks.Size = new Vector2(0.2f);
        ks.Color = Palette.White;
        ks.Order = DrawOrder.Level + 6;
        var glow = scene.CreateObject("Glow", o);
        // Already at the raised height while the cloth starts at the lowered one. With alpha 0 the
        // glow cannot be seen there, and it needs no moving when the flag goes up.
        glow.LocalPosition = new Vector2(0.5f, CheckpointScript.RaisedY);
        var glowSprite = glow.Add<Sprite>();
        glowSprite.Shape = SpriteShape.Texture;
        glowSprite.Texture = Textures.Glow;
        glowSprite.Size = new Vector2(3f, 2.4f);
        var lit = PalettePresets.For(scene.Engine).Of(color);
        glowSprite.Color = lit.WithAlpha(0);
        glowSprite.Order = DrawOrder.Level + 4;
        var cloth = scene.CreateObject("Cloth", o);
        cloth.LocalPosition = new Vector2(0.04f, CheckpointScript.LoweredY);
        var gs = cloth.Add<Sprite>();
        gs.Shape = SpriteShape.RoundedRectangle;
        gs.Roundness = 0.18f;
        gs.Size = new Vector2(0.92f, 0.62f);
        gs.Pivot = new Vector2(0, 0.5f); // waves from the pole
        // The same colour mixed towards ink, so the waiting flag still tells which colour it
        // stands for. The undimmed colour is handed to the script as litColor.
        gs.Color = Color.Lerp(lit, Palette.Ink, CheckpointScript.WaitingDim); // lit when reached
        gs.Pattern = Palette.PatternOf(color);
        gs.PatternScale = 0.3f;
        gs.Highlight = 0.8f;
        gs.OutlineWidth = 0.035f;
        gs.OutlineColor = Palette.Ink.WithAlpha(0.7f);
        gs.Order = DrawOrder.Level + 6;
        var sparkle = o.Add<ParticleEmitter>();
        sparkle.Looping = false;
        sparkle.Duration = 0.2f;
        sparkle.RateOverTime = 0;
        sparkle.Bursts.Add(new ParticleBurst(0, 24));
        sparkle.Offset = new Vector2(0.5f, CheckpointScript.RaisedY);
        sparkle.StartColor = lit;
        sparkle.StartLifetime = new(0.4f, 0.8f);
        sparkle.StartSpeed = new(2f, 5f);
        sparkle.StartSize = new(0.1f, 0.22f);
        sparkle.Drag = 3f;
        sparkle.SizeOverLife = Curve.Linear(0, 1, 1, 0);
        sparkle.Shape = ParticleShape.Square;
        sparkle.MaxParticles = 40;
        // Seeded by position, with the fraction cut off (12.7 gives 12), so a checkpoint sparkles
        // the same way in each run while those further along differ.
        sparkle.Seed = (int)x;
        var cp = o.Add<CheckpointScript>();
        cp.sprite = gs;
        cp.glow = glowSprite;
        cp.litColor = lit;
        cp.forzarColor = color;
        cp.audioTime = audioTime;
        cp.borderlineSpeed = borderlineSpeed;
        return cp;
    }

    /// <summary>The chequered finish flag standing on the ground at x, with its trigger area.</summary>
    public static SceneObject FinishFlag(Scene scene, float x, float ground)
    {
        var finish = scene.CreateObject("FinishFlag");
        finish.LocalPosition = new Vector2(x, ground);
        var box = finish.Add<BoxCollider2D>();
        // Centred on the ground, so it covers 15 units above it and 15 below; a character that
        // arrives high in the air still meets it.
        box.Size = new Vector2(1f, 30f);
        box.IsTrigger = true;
        box.Layer = LevelKit.ZoneLayer;
        var pole = finish.Add<Sprite>();
        pole.Shape = SpriteShape.RoundedRectangle;
        pole.Roundness = 1;
        pole.Size = new Vector2(0.16f, 3.4f);
        pole.Pivot = new Vector2(0.5f, 0);
        pole.Color = Palette.White;
        pole.Highlight = 0.6f;
        pole.Order = DrawOrder.Level + 5;
        var glow = scene.CreateObject("Glow", finish);
        glow.LocalPosition = new Vector2(0.6f, 3f);
        var gs = glow.Add<Sprite>();
        gs.Shape = SpriteShape.Texture;
        gs.Texture = Textures.Glow;
        gs.Size = new Vector2(4f);
        gs.Color = Color.FromHex("#5CE1A6").WithAlpha(0.45f);
        gs.Order = DrawOrder.Level + 4;
        // A chequered cloth: two rows of squares.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 4; col++)
            {
                var sq = scene.CreateObject("Square", finish);
                // The first square starts at the pole's edge: 0.08 is half the pole's width and
                // 0.16 half a square. Columns sit 0.32 apart, at 0.24 to 1.2, so the squares
                // touch. The top row's upper edge is at 3.3, just under the pole's tip at 3.4.
                sq.LocalPosition = new Vector2(0.08f + 0.16f + col * 0.32f, 3.3f - 0.16f - row * 0.32f);
                var s = sq.Add<Sprite>();
                s.Size = new Vector2(0.32f, 0.32f);
                // An even sum of row and column is white, so neighbours differ both ways: row 0
                // begins white and row 1 begins green.
                s.Color = (row + col) % 2 == 0 ? Palette.White : Color.FromHex("#5CE1A6");
                s.Order = DrawOrder.Level + 6;
            }
        var confetti = finish.Add<FinishBurst>();
        var shown = PalettePresets.For(scene.Engine);
        // An emitter is given one start colour, so the mixed confetti takes four emitters fired
        // from the same point.
        var colours = new[] { Palette.White, shown.Red, shown.Blue, shown.Yellow };
        for (int i = 0; i < colours.Length; i++)
        {
            var e = scene.CreateObject("Confetti", finish).Add<ParticleEmitter>();
            e.Offset = new Vector2(0.7f, 3.4f);
            e.Looping = false;
            e.Duration = 0.3f;
            e.RateOverTime = 0;
            e.Bursts.Add(new ParticleBurst(0, 16));
            // The second burst must fall within the 0.3 s duration, as the emitter does not loop.
            // Both together make 24 pieces, under the cap of 40, and 96 over the four emitters.
            e.Bursts.Add(new ParticleBurst(0.18f, 8));
            e.Direction = 90;
            e.Spread = 130;
            e.StartColor = colours[i];
            e.StartLifetime = new(0.9f, 1.6f);
            e.StartSpeed = new(5f, 11f);
            e.StartSize = new(0.14f, 0.3f);
            e.StartSpin = new(-360f, 360f);
            e.Gravity = new Vector2(0, -9f);
            e.Drag = 1.6f;
            e.SizeOverLife = Curve.Smooth((0, 1f), (0.8f, 0.9f), (1, 0f));
            e.Shape = ParticleShape.Square;
            e.MaxParticles = 40;
            // Seeds 21 to 24 differ, or the four colours would fly the same paths on top of each
            // other.
            e.Seed = 21 + i;
            // Registered with the burst script, which would otherwise hold no reference to this
            // emitter.
            confetti.emitters.Add(e);
        }
        return finish;
    }

    /// <summary>
    /// An invisible trigger, 80 units tall around height 0, that carries the given speed in its
    /// controller. Unlike a checkpoint it takes no ground height, so it reaches from -40 to 40
    /// wherever the floor is.
    /// </summary>
    public static SpeedController SpeedZone(Scene scene, float x, float speed)
    {
        var o = scene.CreateObject($"SpeedZone{x:0}");
        o.LocalPosition = new Vector2(x, 0);
        var box = o.Add<BoxCollider2D>();
        box.Size = new Vector2(1f, 80f);
        box.IsTrigger = true;
        box.Layer = ZoneLayer;
        var z = o.Add<SpeedController>();
        z.speed = speed;
        return z;
    }

    /// <summary>
    /// Builds two faces in the same place, one for the living character and one for the dead, and
    /// sorts their parts into the component's lists so it can swap them. Heights are in the body's
    /// space, from 0 at the feet to 1 at the top, and as children of the body the parts follow its
    /// squash.
    /// </summary>
    static CharacterFace Face(Scene scene, SceneObject body)
    {
        var face = body.Add<CharacterFace>();
        // The face is drawn in rounded strokes just above the body.
        Sprite Stroke(string name, SceneObject parent, Vector2 at, Vector2 size, float rotation = 0)
        {
            var o = scene.CreateObject(name, parent);
            o.LocalPosition = at;
            o.LocalRotation = rotation;
            var sp = o.Add<Sprite>();
            sp.Shape = SpriteShape.RoundedRectangle;
            sp.Roundness = 1f;
            sp.Size = size;
            sp.Order = DrawOrder.Character + 2;
            return sp;
        }
        for (int i = 0; i < 2; i++)
        {
            // The eyes land at x 0.06 and 0.3, both right of the body's centre, so the face looks
            // in the running direction.
            var eye = Stroke(i == 0 ? "EyeBack" : "EyeFront", body, new Vector2(0.06f + i * 0.24f, 0.6f), new Vector2(0.13f, 0.26f));
            eye.Color = Palette.Ink;
            // A child of the eye, so the eye alone goes into the list of living parts; its order
            // is one above the eye's, or it would be hidden behind it.
            var glint = scene.CreateObject("Glint", eye.Object);
            glint.LocalPosition = new Vector2(0.025f, 0.05f);
            var g = glint.Add<Sprite>();
            g.Shape = SpriteShape.Circle;
            g.Size = new Vector2(0.055f);
            g.Color = Color.White.WithAlpha(0.9f);
            g.Order = DrawOrder.Character + 3;
            face.alive.Add(eye.Object);

            // Crossed eyes: two short strokes over each eye.
            var cross = scene.CreateObject(i == 0 ? "CrossBack" : "CrossFront", body);
            cross.LocalPosition = eye.Object.LocalPosition;
            // Two strokes at 45 and -45 degrees through the same point make the cross. The strokes
            // are listed as sprites and their holder as one object. They get no colour here,
            // unlike the eyes and the mouth.
            foreach (float angle in new[] { 45f, -45f })
                face.deadStrokes.Add(Stroke("Stroke", cross, Vector2.Zero, new Vector2(0.25f, 0.075f), angle));
            face.dead.Add(cross);
        }
        var mouth = Stroke("Mouth", body, new Vector2(0.2f, 0.36f), new Vector2(0.16f, 0.06f));
        mouth.Color = Palette.Ink.WithAlpha(0.8f);
        face.alive.Add(mouth.Object);
        var gasp = Stroke("Gasp", body, new Vector2(0.2f, 0.3f), new Vector2(0.13f, 0.15f));
        // The gasp has no holder object, so it goes into both lists itself: its sprite with the
        // strokes, its object with the dead parts.
        face.deadStrokes.Add(gasp);
        face.dead.Add(gasp.Object);
        // Called once the lists are complete, so that no part is missed.
        face.Show(false);
        return face;
    }

    /// <summary>
    /// A one-shot spray of 22 squares with a child emitter of soft additive sparks. The outer
    /// emitter is returned, and the sparks hang on its object. StartColor is left unset because the
    /// pieces take the character's colour. The cap of 80 has room for three overlapping bursts (66
    /// pieces) but not for a full fourth.
    /// </summary>
    static ParticleEmitter Burst(Scene scene, SceneObject player)
    {
        var burst = scene.CreateObject("Burst", player).Add<ParticleEmitter>();
        burst.Looping = false;
        burst.Duration = 0.2f;
        burst.RateOverTime = 0;
        burst.Bursts.Add(new ParticleBurst(0, 22));
        burst.StartLifetime = new(0.35f, 0.7f);
        burst.StartSpeed = new(3.5f, 8f);
        burst.StartSize = new(0.14f, 0.3f);
        burst.StartSpin = new(180f, 540f);
        burst.Drag = 4f;
        burst.Gravity = new Vector2(0, -7f);
        burst.SizeOverLife = Curve.Smooth((0, 1f), (0.7f, 0.8f), (1, 0f));
        burst.Shape = ParticleShape.Square;
        burst.MaxParticles = 80;
        burst.Seed = 7;
        var sparks = scene.CreateObject("Sparks", burst.Object).Add<ParticleEmitter>();
        sparks.Looping = false;
        sparks.Duration = 0.2f;
        sparks.RateOverTime = 0;
        sparks.Bursts.Add(new ParticleBurst(0, 10));
        sparks.StartLifetime = new(0.25f, 0.45f);
        sparks.StartSpeed = new(3f, 6f);
        sparks.StartSize = new(0.12f, 0.3f);
        sparks.StartColor = Color.White.WithAlpha(0.4f);
        sparks.Drag = 3f;
        sparks.AlphaOverLife = Curve.Linear(0, 1, 1, 0);
        sparks.Shape = ParticleShape.SoftCircle;
        sparks.Additive = true;
        sparks.MaxParticles = 40;
        sparks.Seed = 11;
        return burst;
    }

    /// <summary>A death's burst: more pieces and faster than a colour change's, thrown off in the character's colour.</summary>
    static ParticleEmitter DeathBurst(Scene scene, SceneObject player)
    {
        // Starts from a complete colour-change burst, sparks included, and overrides what differs;
        // settings not named here, such as drag, gravity and the cap of 80, carry over.
        var burst = Burst(scene, player);
        burst.Object.Name = "DeathBurst";
        burst.Offset = new Vector2(0, 0.1f);
        // Replaces the single entry that Burst adds. Adding another instead would throw 22 and 36
        // pieces together, and this index fails if Burst stops adding one.
        burst.Bursts[0] = new ParticleBurst(0, 36);
        burst.StartSpeed = new(4.5f, 11f);
        burst.StartLifetime = new(0.45f, 0.9f);
        burst.StartSize = new(0.12f, 0.34f);
        burst.Order = DrawOrder.Effects;
        burst.Seed = 13;
        return burst;
    }

    static ParticleEmitter Dust(Scene scene, SceneObject player)
    {
        var dust = scene.CreateObject("Dust", player).Add<ParticleEmitter>();
        dust.Offset = new Vector2(-0.35f, -0.45f);
        dust.RateOverTime = 0;
        // Dust comes from distance covered and not from time, so a standing character raises none.
        // At a run speed of 8 this is about 19 puffs a second, and with lifetimes up to 0.55 s
        // roughly 11 are alive at once, well under the cap.
        dust.RateOverDistance = 2.4f;
        dust.Direction = 150;
        dust.Spread = 50;
        dust.StartSpeed = new(0.6f, 1.8f);
        dust.StartLifetime = new(0.3f, 0.55f);
        dust.StartSize = new(0.12f, 0.26f);
        // Positive, so the puffs drift upwards, unlike the pieces of the other bursts, which fall.
        dust.Gravity = new Vector2(0, 1.2f);
        dust.AlphaOverLife = Curve.Linear(0, 0.9f, 1, 0);
        dust.SizeOverLife = Curve.Linear(0, 0.6f, 1, 1.2f);
        dust.Order = DrawOrder.Character - 20;
        dust.MaxParticles = 60;
        dust.Seed = 3;
        return dust;
    }

    /// <summary>
    /// Serves both landing and wall contact. The direction also picks the name and the seed:
    /// exactly 90 gives "Stomp" and seed 5, and any other angle gives "WallStomp" and seed 9, so a
    /// slightly tilted floor stomp would be taken for a wall one.
    /// </summary>
    static ParticleEmitter Stomp(Scene scene, SceneObject player, Vector2 offset, float direction)
    {
        var stomp = scene.CreateObject(direction == 90 ? "Stomp" : "WallStomp", player).Add<ParticleEmitter>();
        stomp.Offset = offset;
        stomp.Looping = false;
        stomp.Duration = 0.1f;
        stomp.RateOverTime = 0;
        stomp.Bursts.Add(new ParticleBurst(0, 12));
        stomp.Direction = direction;
        stomp.Spread = 150;
        stomp.StartSpeed = new(1.5f, 3.5f);
        stomp.StartLifetime = new(0.25f, 0.45f);
        stomp.StartSize = new(0.1f, 0.22f);
        stomp.Gravity = new Vector2(0, -9f);
        stomp.SizeOverLife = Curve.Linear(0, 1, 1, 0.2f);
        stomp.Shape = ParticleShape.Circle;
        stomp.MaxParticles = 40;
        stomp.Seed = direction == 90 ? 5 : 9;
        return stomp;
    }
}
