/*
 * Drives the character through a few shared flags. Collision callbacks maintain touchingList and
 * touching, ray casts set grounded and walled each frame, and the physics step turns these and the
 * stored jump press into velocities. A colour check each frame compares the touched surfaces with
 * currentColor and may start Death, which fades the character and then calls the checkpoint
 * controller. While dying is true, colour buttons, jumps and the run do nothing until RestartCheck
 * clears it. OnStart has to run before StopMoving or RestartCheck, because both read
 * defaultGravity.
 */
using System.Collections;
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;

namespace Tintline.Game.Player;

/// <summary>
/// The character: the automatic run, ground and wall jumps, surface detection, colour, death and respawn.
/// </summary>
public partial class ControlPersonaje : Component
{
    public enum PlayerColor { White = 0, Black = 1, Red = 2, Blue = 3, Yellow = 4 }

    static readonly Color DeadGrey = new(0.168f, 0.168f, 0.168f, 1f);

    // Fields in the order the game's data lists them.
    public bool godMode;
    public bool stopMoving;
    /// <summary>
    /// Until this is true, the colour buttons and KillPlayer return without effect.
    /// </summary>
    public bool introEnded;
    public Animator? cameraAnim;
    internal RigidBody2D body = null!;
    public Sprite sprite = null!;
    internal ParticleEmitter particles_speed = null!;
    internal ParticleEmitter particles_burst = null!;
    internal ParticleEmitter particles_stomp = null!;
    internal ParticleEmitter particles_wallStomp = null!;
    internal Trail trail = null!;
    internal CharacterFace face = null!;
    internal ParticleEmitter particles_death = null!;
    internal DeathFlash? flash;
    internal float movementSpeed;
    internal float jumpPower;
    internal float verticalUpForce;
    internal float verticalRightAccel;
    internal float verticalNoGravTime;
    internal float detectionDistance;
    internal float detectionSeparation;
    /// <summary>
    /// Death fades this source's volume and pitch to zero; jump, landing, colour and death sounds
    /// go through aSource instead.
    /// </summary>
    public SoundSource audioSource = null!;
    public CheckpointController checkpointController = null!;
    internal Animator anim = null!;
    internal Color colWhite;
    internal Color colRed;
    internal Color colBlue;
    internal Color colYellow;
    internal SoundSource aSource = null!;
    internal AudioClip aClip_Jump = null!;
    internal AudioClip aClip_Death = null!;
    internal AudioClip aClip_Land = null!;
    /// <summary>
    /// Holds only objects with a FloorSetColor, in order of contact; the code that reads the list
    /// relies on that component being there.
    /// </summary>
    public List<SceneObject> touchingList;
    public PlayerColor currentColor;
    internal Color touchingColor;
    internal bool jumpPressed;
    // A press not yet seen by a jump, and a release that came with it in the same frame: the release waits for the
    // jump to take off, so a tap between two frames is a short hop and not nothing.
    bool pressUnseen;
    bool releaseAfterJump;
    /// <summary>
    /// True once a release has cut the current jump, so a second release cannot cut it again.
    /// Touching a surface rearms it.
    /// </summary>
    internal bool usedCancelJump;
    internal bool grounded;
    internal bool walled;
    internal bool touching;
    public bool dying;
    bool pausedParticles;
    /// <summary>
    /// Seconds left of a wall jump's float. Above zero it blocks ground jumps and the constant run
    /// speed.
    /// </summary>
    internal float walljumpDelay;
    internal float defaultGravity;
    int floorLayer;
    bool jumpSounded;
    internal Sequence? trailCor;
    // Assists, read at the start of the level; off, the jump and the colours work exactly as without them.
    internal bool forgivingJumps;
    internal bool forgivingColours;
    // A character that starts in the air never ran off an edge.
    int airSteps = Assists.CoyoteSteps + 1;
    int bufferSteps;
    internal GradientAlphaKey[] alphaKey;
    internal GradientColorKey[] colorKey;

    public ControlPersonaje()
    {
        touchingList = new List<SceneObject>();
        alphaKey = new GradientAlphaKey[2];
        colorKey = new GradientColorKey[3];
    }

    // Engine calls ---------------------------------------------------------------------------

    protected override void OnStart()
    {
        defaultGravity = CharacterTuning.GravityScale;
        usedCancelJump = true;
        ColorChange(PlayerColor.White);
        floorLayer = Engine.Get<PhysicsWorld2D>().Layers.Mask("Floor").Value;
        aSource.volume = Engine.Settings.GetFloat("EffectsVolume", 0.5f);
        forgivingJumps = Assists.ForgivingJumps(Engine);
        forgivingColours = Assists.ForgivingColours(Engine);
    }

    protected override void OnFrame()
    {
        Timers();
        if (dying) return;
        CheckTouchingColors();
        RaycastDetection();
    }

    protected override void OnLateFrame()
    {
        MovementParticles();
        if (!dying) Jump();
    }

    protected override void OnPhysicsStep()
    {
        // The steps use grounded and walled as the last frame's ray casts left them. ForgivingJump
        // goes before Jump so that a release waiting there can still shorten the jump it starts.
        // Movement goes last so that a wall jump's delay already counts in the step that sets it.
        if (dying) return;
        if (forgivingJumps) ForgivingJump();
        Jump();
        if (!stopMoving) Movement();
    }

    void Timers()
    {
        if (walljumpDelay > 0) walljumpDelay -= Time.DeltaTime;
    }

    // Motion ---------------------------------------------------------------------------------

    void Jump()
    {
        // The press is tried before a waiting release is applied; the other way round, CancelJump
        // would clear jumpPressed and the tap would be lost.
        TryJump();
        pressUnseen = false;
        if (releaseAfterJump)
        {
            releaseAfterJump = false;
            CancelJump();
        }
    }

    void TryJump()
    {
        if (!jumpPressed || !touching) return;
        // The speed is assigned, not added, so repeating this over several frames and steps before
        // the contact ends does not make the jump stronger. Landing does not clear jumpPressed, so
        // a held button jumps again.
        if (grounded && !walled && walljumpDelay <= 0)
        {
            bufferSteps = 0;
            anim.SetTrigger("Jump");
            body.Velocity = new Vector2(body.Velocity.X, jumpPower);
            JumpSound();
        }
        // In a corner, where grounded and walled are both true, the wall jump wins.
        if (touching && walled)
        {
            // Re-applied every step of a climb: the character holds the wall (no push away from it, which broke
            // the contact every few frames), and the pose and the sound start once per jump.
            bufferSteps = 0;
            if (walljumpDelay <= 0 || !jumpSounded) anim.SetTrigger("JumpVer");
            body.Velocity = new Vector2(0, verticalUpForce);
            walljumpDelay = verticalNoGravTime;
            JumpSound();
        }
    }

    // The jumps the plain game misses: pressed a few steps after running off an edge (still falling, not rising
    // from a jump), or tapped a few steps before landing, which hops on landing as a tap on the ground would.
    void ForgivingJump()
    {
        bool onGround = touching && grounded;
        airSteps = onGround ? 0 : airSteps + 1;
        // The count drops before it is tested, so with BufferSteps at 3 a tap is good for two
        // steps: it reads 2, then 1, then 0.
        if (bufferSteps > 0) bufferSteps--;
        if (walled || walljumpDelay > 0) return;
        bool wanted = jumpPressed || bufferSteps > 0;
        bool coyote = wanted && !onGround && airSteps <= Assists.CoyoteSteps && body.Velocity.Y <= 0;
        // A button still held needs no buffer, since TryJump handles it on the ground.
        bool buffered = !jumpPressed && onGround && bufferSteps > 0;
        if (!coyote && !buffered) return;
        bufferSteps = 0;
        // Puts the count past the limit, so leaving an edge gives one late jump at most.
        airSteps = Assists.CoyoteSteps + 1;
        anim.SetTrigger("Jump");
        body.Velocity = new Vector2(body.Velocity.X, jumpPower);
        JumpSound();
        // Let go already: the short hop of a tap.
        if (!jumpPressed)
        {
            // CancelJump cuts only when this is false, and an earlier release may have left it
            // true. With a cut factor of 0.5, a jumpPower of 10 would leave the ground at 5.
            usedCancelJump = false;
            CancelJump();
        }
    }

    void JumpSound()
    {
        // One sound per jump: the flag is cleared only by the landing or wall effects, while a
        // wall climb calls this at every step.
        if (jumpSounded) return;
        aSource.PlayOneShot(aClip_Jump);
        jumpSounded = true;
    }

    void Movement()
    {
        // With a contact that is neither ground nor wall by the ray casts, the horizontal speed is
        // left as the physics has it.
        if (!walled && walljumpDelay <= 0 && (grounded || !touching))
            body.Velocity = new Vector2(movementSpeed, body.Velocity.Y);
        // The float lasts until the delay ends or the run speed is regained. With
        // verticalRightAccel at 2, going from rest to movementSpeed takes half a second, if the
        // delay lasts that long.
        if (walljumpDelay > 0 && body.Velocity.X < movementSpeed)
        {
            body.GravityScale = 0;
            body.Velocity += new Vector2(movementSpeed * Time.FixedDeltaTime * verticalRightAccel, 0);
            return;
        }
        body.GravityScale = defaultGravity;
    }

    public void ActionDown()
    {
        jumpPressed = true;
        pressUnseen = true;
        releaseAfterJump = false;
        if (forgivingJumps) bufferSteps = Assists.BufferSteps;
    }

    public void ActionUp()
    {
        // No Jump call has seen this press yet, so the release is kept for the end of the next
        // one.
        if (jumpPressed && pressUnseen) releaseAfterJump = true;
        else CancelJump();
    }

    void CancelJump()
    {
        jumpPressed = false;
        if (!usedCancelJump)
        {
            body.Velocity = new Vector2(body.Velocity.X, body.Velocity.Y * CharacterTuning.JumpCutFactor);
            usedCancelJump = true;
        }
        // A release during the float cuts the rise a second time after a short wait. With a factor
        // of 0.5, a rise of 8 becomes 4 at once and 2 after the wait, if nothing else changes it.
        if (walljumpDelay > 0) StartSequence(QueueWalljump());
    }

    IEnumerator QueueWalljump()
    {
        yield return Wait.Seconds(CharacterTuning.WalljumpCutDelay);
        body.Velocity = new Vector2(body.Velocity.X, body.Velocity.Y * CharacterTuning.JumpCutFactor);
        // Ends the float early, so Movement gives back gravity and the run speed at its next step.
        walljumpDelay = 0;
    }

    public void StopMoving()
    {
        stopMoving = true;
        body.GravityScale = defaultGravity; // a wall jump's float ends here, or nothing would bring it back
        StartSequence(Decelerate());
    }

    IEnumerator Decelerate()
    {
        // Movement no longer runs once stopMoving is set, so nothing pushes the speed back up
        // while this lowers it.
        while (body.Velocity.X > 0)
        {
            body.Velocity = new Vector2(body.Velocity.X - CharacterTuning.FinishDeceleration * Time.DeltaTime, body.Velocity.Y);
            yield return null;
        }
        // The last subtraction can overshoot below zero; this removes the small backward speed,
        // and any vertical speed with it.
        body.Velocity = Vector2.Zero;
    }

    void MovementParticles()
    {
        // Play and Stop are called only when the state changes. The flag starts false, which
        // treats the emitter as already playing.
        if (body.Velocity.Length() > 0.2f && grounded)
        {
            if (pausedParticles)
            {
                particles_speed.Play();
                pausedParticles = false;
            }
        }
        else if (!pausedParticles)
        {
            particles_speed.Stop();
            pausedParticles = true;
        }
    }

    // Surfaces -------------------------------------------------------------------------------

    void RaycastDetection()
    {
        var physics = Engine.Get<PhysicsWorld2D>();
        // Keeps a ray that begins inside a collider from reporting that same collider.
        physics.QueriesStartInColliders = false;
        var p = Object.Position;
        float s = detectionSeparation;
        // Two parallel rays, one on each side of the centre line, so one hit is enough at the edge
        // of a surface. Walls are looked for only to the right, the direction of the run. The
        // distance counts from the object's position, so it has to reach beyond the body's edge.
        walled = physics.RayCast(new Vector2(p.X, p.Y + s), Vector2.UnitX, detectionDistance, new LayerMask(floorLayer)).HasValue
               | physics.RayCast(new Vector2(p.X, p.Y - s), Vector2.UnitX, detectionDistance, new LayerMask(floorLayer)).HasValue;
        grounded = physics.RayCast(new Vector2(p.X + s, p.Y), -Vector2.UnitY, detectionDistance, new LayerMask(floorLayer)).HasValue
                 | physics.RayCast(new Vector2(p.X - s, p.Y), -Vector2.UnitY, detectionDistance, new LayerMask(floorLayer)).HasValue;
    }

    protected override void OnCollisionBegin(SceneObject other)
    {
        if (other.GetComponent<FloorSetColor>() != null)
        {
            aSource.PlayOneShot(aClip_Land);
            touchingList.Add(other);
            // The oldest contact gives the colour, not the newest, and a surface needs a Sprite as
            // well as its FloorSetColor.
            touchingColor = touchingList[0].GetComponent<Sprite>()!.Color;
            // Moving onto a second surface while still on the first is no new landing.
            if (touchingList.Count <= 1) StartSequence(ParticleStomp());
        }
        ContactsChanged();
    }

    protected override void OnCollisionEnd(SceneObject other)
    {
        if (other.GetComponent<FloorSetColor>() != null) touchingList.Remove(other);
        ContactsChanged();
    }

    void ContactsChanged()
    {
        // touching comes from coloured contacts, grounded and walled from rays against the Floor
        // layer; a plain jump needs both sources to agree.
        if (touchingList.Count > 0)
        {
            usedCancelJump = false;
            touching = true;
        }
        else touching = false;
    }

    IEnumerator ParticleStomp()
    {
        particles_speed.StartColor = touchingColor;
        // A collision can arrive before the frame's ray casts have found the surface, so this
        // waits until they tell ground from wall.
        while (true)
        {
            if (grounded)
            {
                particles_stomp.StartColor = touchingColor;
                particles_stomp.Play();
                jumpSounded = false;
                if (walled) WallStomp();
                yield break;
            }
            if (walled)
            {
                WallStomp();
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }

    void WallStomp()
    {
        particles_wallStomp.StartColor = touchingColor;
        particles_wallStomp.Play();
        jumpSounded = false;
    }

    // Colour ---------------------------------------------------------------------------------

    public void ColorChange(PlayerColor col)
    {
        var prev = sprite.Color;
        // Black takes the last arm too: it is drawn with colWhite, while currentColor still says
        // Black.
        var next = col switch
        {
            PlayerColor.Red => colRed,
            PlayerColor.Blue => colBlue,
            PlayerColor.Yellow => colYellow,
            _ => colWhite,
        };
        sprite.Color = next;
        // The old slide stops first, because both would be handed the same key arrays.
        trailCor?.Stop();
        trailCor = StartSequence(TrailSlideColor(next, prev));
        particles_burst.StartColor = prev;
        particles_burst.Play();
        currentColor = col;
    }

    public void ButtonPress_Red() => ColorButton(1.0f, PlayerColor.Red);
    public void ButtonPress_Blue() => ColorButton(0.8f, PlayerColor.Blue);
    public void ButtonPress_Yellow() => ColorButton(1.2f, PlayerColor.Yellow);

    void ColorButton(float pitch, PlayerColor col)
    {
        if (dying || !introEnded) return;
        // The colours share the source's own clip and differ by pitch: blue lower at 0.8, yellow
        // higher at 1.2.
        aSource.pitch = pitch;
        aSource.Play();
        ColorChange(col);
    }

    /// <summary>Whether touching a surface of this colour kills a character of the given colour.</summary>
    public static bool Kills(PlayerColor surface, PlayerColor character) => surface switch
    {
        PlayerColor.Black => true,
        PlayerColor.Red or PlayerColor.Blue or PlayerColor.Yellow => surface != character,
        _ => false,
    };

    void CheckTouchingColors()
    {
        // This spares the character from surfaces only; a direct call to KillPlayer still kills.
        if (godMode) return;
        // Checked each frame and not just on contact, so changing to the wrong colour while
        // standing on a surface also kills. Forgiving colours excuse a mismatch, but never black.
        foreach (var o in touchingList)
        {
            var c = o.GetComponent<FloorSetColor>()!.color;
            if (Kills(c, currentColor) && !(forgivingColours && c != PlayerColor.Black))
            {
                KillPlayer();
                return;
            }
        }
    }

    // Each slide hands the trail a gradient of its own.
    IEnumerator TrailSlideColor(Color newCol, Color prevCol) => TrailSlide.Run(trail, colorKey, alphaKey, new Gradient(), newCol, prevCol);

    // Death ----------------------------------------------------------------------------------

    public void KillPlayer()
    {
        if (dying || !introEnded) return;
        // Set before the sequence starts, so further calls cannot begin a second death.
        dying = true;
        StartSequence(Death());
    }

    IEnumerator Death()
    {
        aSource.PlayOneShot(aClip_Death);
        face.Show(true);
        particles_death.StartColor = sprite.Color;
        particles_death.Play();
        flash?.Trigger();
        if (ComfortOptions.ShakeOn(Engine)) cameraAnim?.SetTrigger("shake");
        yield return Wait.EndOfFrame;
        ScoreManager.Instance!.AddDeath();
        body.GravityScale = 0;
        body.Velocity = Vector2.Zero;
        float rate = 0;
        // The starting volume and colour are read once; reading them back inside the loop would
        // compound the fade.
        float vol = audioSource.volume;
        float songSpeed = Assists.Speed(Engine);
        var col = sprite.Color;
        while (rate < 1)
        {
            rate += Time.DeltaTime / CharacterTuning.DeathFadeSeconds;
            // The last frame can overshoot: with steps of 0.3 the rate goes 0.9, then 1.2, which
            // is held at 1.
            float r = Math.Clamp(rate, 0f, 1f);
            audioSource.volume = Lerp(vol, 0, r);
            audioSource.pitch = Lerp(songSpeed, 0, r);
            sprite.Color = Color.Lerp(col, DeadGrey, r);
            face.Fade(r);
            yield return Wait.EndOfFrame;
        }
        // Cleared before the checkpoint loads, so the return draws no streak across the level.
        // RestartCheck enables it again.
        trail.Enabled = false;
        trail.Clear();
        audioSource.volume = 0;
        checkpointController.LoadCheckPoint();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Makes the character playable again after Death. Contacts and input from before the death are
    /// dropped, so an old surface cannot kill again and an old press cannot jump. The grey sprite
    /// and the silenced audioSource are not restored here.
    /// </summary>
    public void RestartCheck()
    {
        touchingList.Clear();
        usedCancelJump = true;
        body.GravityScale = defaultGravity;
        walljumpDelay = 0;
        jumpPressed = false;
        pressUnseen = false;
        releaseAfterJump = false;
        // Past the limit, as at the start, so a respawn in the air allows no late jump.
        airSteps = Assists.CoyoteSteps + 1;
        bufferSteps = 0;
        dying = false;
        trail.Enabled = true;
        face.Show(false);
    }
}
