namespace Tintline.Game.Course;

/// <summary>
/// One background layer: a row of identical child tiles that follows a share of the camera's motion and never
/// runs out, since the tile at one end moves over to the other when the camera nears it (as many as a camera jump
/// needs, in one frame). In the main menu, where the camera stands still, the layer drifts left by itself and bobs
/// along its curve.
/// </summary>
public class Parallax : Component
{
    public bool MainMenuFakeMove;
    public Curve MainMenuFakeCurve = Curve.Linear(0, 0, 1, 0);
    public float backgroundSize;
    public float horizontalParallaxSpeed;
    public float verticalParallaxSpeed;
    public SceneObject cameraTransform = null!;
    public SceneObject[] layerArray = [];
    public readonly float viewZone = 10;
    public int leftIndex;
    public int rightIndex;
    public float lastCameraX;
    public float lastCameraY;
    public float tEv;

    protected override void OnStart()
    {
        cameraTransform = Camera.Main(Engine)!.Object;
        lastCameraX = cameraTransform.Position.X;
        lastCameraY = cameraTransform.Position.Y;
        var kids = Object.Children;
        if (kids.Count == 0)
        {
            Log.Error($"The background layer \"{Object.Name}\" has no tiles; it stays where it is.");
            Enabled = false;
            return;
        }
        layerArray = new SceneObject[kids.Count];
        for (int i = 0; i < kids.Count; i++) layerArray[i] = kids[i];
        leftIndex = 0;
        rightIndex = layerArray.Length - 1;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (MainMenuFakeMove)
        {
            Object.Position += new System.Numerics.Vector2(-horizontalParallaxSpeed * dt, 0);
            Object.Position += new System.Numerics.Vector2(0, MainMenuFakeCurve.Evaluate(tEv) * verticalParallaxSpeed * dt);
            if (tEv > 1) tEv = 0;
            else tEv += dt * 0.1f;
        }

        var cam = cameraTransform.Position;
        float dx = cam.X - lastCameraX, dy = cam.Y - lastCameraY;
        Object.Position += new System.Numerics.Vector2(dx * horizontalParallaxSpeed, dy * verticalParallaxSpeed);
        lastCameraX = cam.X;
        lastCameraY = cam.Y;

        // A jump (a respawn far behind) can leave the camera many tiles past the row's end: wrap all the tiles it
        // needs in this frame, the last by the usual one-tile move. A row that moves with the camera (the sky) never
        // gets a tile past that move, so it wraps as before.
        float camX = cameraTransform.Position.X;
        if (backgroundSize > 0)
        {
            while (camX < layerArray[leftIndex].Position.X + viewZone - backgroundSize) ScrollLeft();
            while (camX > layerArray[rightIndex].Position.X - viewZone + backgroundSize) ScrollRight();
        }
        if (camX < layerArray[leftIndex].Position.X + viewZone) ScrollLeft();
        if (camX > layerArray[rightIndex].Position.X - viewZone) ScrollRight();
    }

    void ScrollLeft()
    {
        var moved = layerArray[rightIndex];
        moved.Position = new System.Numerics.Vector2(layerArray[leftIndex].Position.X - backgroundSize, moved.Position.Y);
        leftIndex = rightIndex;
        rightIndex--;
        if (rightIndex < 0) rightIndex = layerArray.Length - 1;
    }

    void ScrollRight()
    {
        var moved = layerArray[leftIndex];
        moved.Position = new System.Numerics.Vector2(layerArray[rightIndex].Position.X + backgroundSize, moved.Position.Y);
        rightIndex = leftIndex;
        leftIndex++;
        if (leftIndex == layerArray.Length) leftIndex = 0;
    }
}
