// VornUtils, the transform family: every operation by registered id, by scene object and by
// transform (the scripts' first argument picks the form), plus the shortcuts on transforms and
// the playfield tests of the game's fixed camera layout.
using Corvane.Engine;


namespace Corvane.Shell.Script;

public static partial class VornUtils
{
    /// <summary>
    /// The int, SceneObject and Transform overloads differ only in how they find the target. All
    /// three end in one private ...Of method that holds the behaviour, so a change made there
    /// reaches every form. The other operations below follow the same pattern.
    /// </summary>
    public static void Translate(int id, float x, float y, float z, int type) => TranslateOf(Resolve(id), x, y, z, type);
    public static void Translate(SceneObject gameObject, float x, float y, float z, int type) => TranslateOf(Of(gameObject), x, y, z, type);
    public static void Translate(Transform transform, float x, float y, float z, int type) => TranslateOf(Of(transform), x, y, z, type);

    /// <summary>
    /// A null target is skipped without an error or a return value, so a script cannot tell from
    /// the call that nothing moved. The other setters treat a missing target the same way.
    /// </summary>
    static void TranslateOf(Transform? t, float x, float y, float z, int type)
    {
        // Only type 1 moves along the world axes. Any other value, such as 0, 2 or -1, moves along
        // the object's own axes.
        if (t is not null) t.Translate(new Vector3(x, y, z), type == 1 ? Space.World : Space.Self);
    }

    public static void LookAt(int id, float x, float y, float z) => LookAtOf(Resolve(id), x, y, z);
    public static void LookAt(SceneObject gameObject, float x, float y, float z) => LookAtOf(Of(gameObject), x, y, z);
    public static void LookAt(Transform transform, float x, float y, float z) => LookAtOf(Of(transform), x, y, z);

    static void LookAtOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.LookAt(new Vector3(x, y, z));
    }

    public static void Rotate(int id, float x, float y, float z) => RotateOf(Resolve(id), x, y, z);
    public static void Rotate(SceneObject gameObject, float x, float y, float z) => RotateOf(Of(gameObject), x, y, z);
    public static void Rotate(Transform transform, float x, float y, float z) => RotateOf(Of(transform), x, y, z);

    static void RotateOf(Transform? t, float x, float y, float z)
    {
        // The turn is relative and about the object's own axes, so repeated calls add up: two
        // calls with z = 45 turn it by 90 degrees. SetEularAngles and SetLocalEularAngles replace
        // the orientation instead.
        if (t is not null) t.Rotate(new Vector3(x, y, z), Space.Self);
    }

    public static void SetLocalPosition(int id, float x, float y, float z) => SetLocalPositionOf(Resolve(id), x, y, z);
    public static void SetLocalPosition(SceneObject gameObject, float x, float y, float z) => SetLocalPositionOf(Of(gameObject), x, y, z);
    public static void SetLocalPosition(Transform transform, float x, float y, float z) => SetLocalPositionOf(Of(transform), x, y, z);

    /// <summary>
    /// Coordinates are relative to the parent. Under an unrotated, unscaled parent at world (10, 0,
    /// 0), passing (1, 0, 0) here puts the object at world x = 11, where SetPosition with the same
    /// numbers puts it at x = 1.
    /// </summary>
    static void SetLocalPositionOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetPosition(int id, float x, float y, float z) => SetPositionOf(Resolve(id), x, y, z);
    public static void SetPosition(SceneObject gameObject, float x, float y, float z) => SetPositionOf(Of(gameObject), x, y, z);
    public static void SetPosition(Transform transform, float x, float y, float z) => SetPositionOf(Of(transform), x, y, z);

    static void SetPositionOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.Position = new Vector3(x, y, z);
    }

    public static void SetEularAngles(int id, float x, float y, float z) => SetEularAnglesOf(Resolve(id), x, y, z);
    public static void SetEularAngles(SceneObject gameObject, float x, float y, float z) => SetEularAnglesOf(Of(gameObject), x, y, z);
    public static void SetEularAngles(Transform transform, float x, float y, float z) => SetEularAnglesOf(Of(transform), x, y, z);

    /// <summary>
    /// All three world angles are replaced together, so a caller that wants to change one axis has
    /// to read the others first, for example with GetEulerAngles, and pass them back.
    /// </summary>
    static void SetEularAnglesOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.EulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalEularAngles(int id, float x, float y, float z) => SetLocalEularAnglesOf(Resolve(id), x, y, z);
    public static void SetLocalEularAngles(SceneObject gameObject, float x, float y, float z) => SetLocalEularAnglesOf(Of(gameObject), x, y, z);
    public static void SetLocalEularAngles(Transform transform, float x, float y, float z) => SetLocalEularAnglesOf(Of(transform), x, y, z);

    static void SetLocalEularAnglesOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>
    /// The getters hand a property reader to Split, which writes zeros when the target is missing.
    /// A script therefore cannot tell a missing object from one that really is at (0, 0, 0).
    /// </summary>
    public static void GetPosition(int id, out float x, out float y, out float z) => Split(Resolve(id), static t => t.Position, out x, out y, out z);
    public static void GetPosition(SceneObject gameObject, out float x, out float y, out float z) => Split(Of(gameObject), static t => t.Position, out x, out y, out z);
    public static void GetPosition(Transform transform, out float x, out float y, out float z) => Split(Of(transform), static t => t.Position, out x, out y, out z);

    public static void GetLocalPosition(int id, out float x, out float y, out float z) => Split(Resolve(id), static t => t.LocalPosition, out x, out y, out z);
    public static void GetLocalPosition(SceneObject gameObject, out float x, out float y, out float z) => Split(Of(gameObject), static t => t.LocalPosition, out x, out y, out z);
    public static void GetLocalPosition(Transform transform, out float x, out float y, out float z) => Split(Of(transform), static t => t.LocalPosition, out x, out y, out z);

    public static void GetEulerAngles(int id, out float x, out float y, out float z) => Split(Resolve(id), static t => t.EulerAngles, out x, out y, out z);
    public static void GetEulerAngles(SceneObject gameObject, out float x, out float y, out float z) => Split(Of(gameObject), static t => t.EulerAngles, out x, out y, out z);
    public static void GetEulerAngles(Transform transform, out float x, out float y, out float z) => Split(Of(transform), static t => t.EulerAngles, out x, out y, out z);

    public static void GetLocalEulerAngles(int id, out float x, out float y, out float z) => Split(Resolve(id), static t => t.LocalEulerAngles, out x, out y, out z);
    public static void GetLocalEulerAngles(SceneObject gameObject, out float x, out float y, out float z) => Split(Of(gameObject), static t => t.LocalEulerAngles, out x, out y, out z);
    public static void GetLocalEulerAngles(Transform transform, out float x, out float y, out float z) => Split(Of(transform), static t => t.LocalEulerAngles, out x, out y, out z);

    /// <summary>
    /// A real forward axis has length 1, so here, unlike with the position getters, a result of (0,
    /// 0, 0) can only mean that the target is missing.
    /// </summary>
    public static void GetForward(int id, out float x, out float y, out float z) => Split(Resolve(id), static t => t.Forward, out x, out y, out z);
    public static void GetForward(SceneObject gameObject, out float x, out float y, out float z) => Split(Of(gameObject), static t => t.Forward, out x, out y, out z);
    public static void GetForward(Transform transform, out float x, out float y, out float z) => Split(Of(transform), static t => t.Forward, out x, out y, out z);

    // Sets the 3D anchored position of the object's UI rectangle (none: nothing happens).
    public static void SetAnchordPosition(int id, float x, float y, float z) => AnchorOf(Resolve(id)?.GetComponent<RectTransform>(), x, y, z);
    public static void SetAnchordPosition(SceneObject gameObject, float x, float y, float z) => AnchorOf(Of(gameObject)?.GetComponent<RectTransform>(), x, y, z);
    /// <summary>
    /// The rectangle is passed in directly, so no component lookup is needed. The pattern fails for
    /// null as well as for a destroyed element, and both reach AnchorOf as null.
    /// </summary>
    public static void SetAnchordPosition(RectTransform transform, float x, float y, float z) => AnchorOf(transform is { IsDestroyed: false } ? transform : null, x, y, z);

    /// <summary>
    /// Null stands for two cases: the object is missing, or it exists but has no RectTransform.
    /// </summary>
    static void AnchorOf(RectTransform? r, float x, float y, float z)
    {
        if (r is not null) r.AnchoredPosition3D = new Vector3(x, y, z);
    }

    public static void SetlocalScale(int id, float x, float y, float z) => ScaleOf(Resolve(id), x, y, z);
    public static void SetlocalScale(Transform transform, float x, float y, float z) => ScaleOf(Of(transform), x, y, z);

    static void ScaleOf(Transform? t, float x, float y, float z)
    {
        if (t is not null) t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Adds <paramref name="z"/> degrees to the local Euler angle about z.</summary>
    public static void AddlocalEulerAngles(int id, float z) => AddZOf(Resolve(id), z);
    public static void AddlocalEulerAngles(Transform transform, float z) => AddZOf(Of(transform), z);

    /// <summary>
    /// Reads the current angles and writes all three back with only z changed. The sum is not
    /// wrapped here: 350 plus 20 is assigned as 370.
    /// </summary>
    static void AddZOf(Transform? t, float z)
    {
        if (t is null) return;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + z);
    }

    // A static lambda per getter: no closure, nothing allocated per call.
    static void Split(Transform? t, Func<Transform, Vector3> get, out float x, out float y, out float z)
    {
        // Out parameters must be assigned before any return, hence the zeros for a missing target.
        if (t is null) { x = y = z = 0f; return; }
        // The property is read once, so the three components come from the same reading.
        var v = get(t);
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    // ---- shortcuts on transforms -------------------------------------------------------------

    /// <summary>World position (x1, x2, x3) and world rotation (q1, q2, q3, q4 as x, y, z, w) together.</summary>
    public static void SetPositionAndRotation(Transform trans, float x1, float x2, float x3, float q1, float q2, float q3, float q4)
    {
        // The four rotation numbers are used as given, with no normalising here, so they should
        // form a unit quaternion. The outputs of GetEurle fit in their order; 0, 0, 0, 1 is no
        // rotation.
        if (Of(trans) is { } t) t.SetPositionAndRotation(new Vector3(x1, x2, x3), new Quaternion(q1, q2, q3, q4));
    }

    /// <summary>Puts <paramref name="trans2"/> at <paramref name="trans1"/>'s world position.</summary>
    public static void SetPos(Transform trans1, Transform trans2)
    {
        // A one-time copy that happens only when both objects exist. trans2 does not follow later
        // moves of trans1, and its rotation and scale stay as they were.
        if (Of(trans1) is { } a && Of(trans2) is { } b) b.Position = a.Position;
    }

    /// <summary>
    /// Zero is local: the object lands on its parent's origin, which is the world origin only if
    /// the parent is there or there is no parent.
    /// </summary>
    public static void SetPosZero(Transform trans)
    {
        if (Of(trans) is { } t) t.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Only the local position changes: the object stays active under its parent. The earlier
    /// position is not kept, so the caller must set a new one to bring it back.
    /// </summary>
    public static void SetPos9999(Transform trans)
    {
        if (Of(trans) is { } t) t.LocalPosition = new Vector3(0f, 9999f, 0f);
    }

    /// <summary>
    /// A missing transform gives 0, the same as two objects at one spot, so a "closer than r" test
    /// passes for it. The result is the true distance, whereas Utils.GetDistance returns the
    /// square.
    /// </summary>
    public static float GetDistance(Transform trans1, Transform trans2) =>
        Of(trans1) is { } a && Of(trans2) is { } b ? Vector3.Distance(a.Position, b.Position) : 0f;

    /// <summary>Distance from (x, y, z) to <paramref name="trans"/>'s world position divided by <paramref name="speed"/>.</summary>
    public static float gettime(float x, float y, float z, Transform trans, float speed) =>
        Of(trans) is { } t ? Vector3.Distance(new Vector3(x, y, z), t.Position) / speed : 0f;

    /// <summary>
    /// Channels run from 0 to 1, not 0 to 255. A null or destroyed sprite is ignored.
    /// </summary>
    public static void SetSpriteColor(SpriteRenderer sprite, float r, float g, float b, float a)
    {
        if (sprite is { IsDestroyed: false }) sprite.Color = new Color(r, g, b, a);
    }

    /// <summary>Hit flash: red, then three 0.3 s fades to white, each starting from red again; a new call restarts it.</summary>
    public static void HurtColor(SpriteRenderer sprite)
    {
        if (sprite is not { IsDestroyed: false }) return;
        // Red has to be set before the tween is made, since the fade runs from the sprite's
        // current colour and each loop returns to that start.
        sprite.Color = new Color(1f, 0f, 0f, 1f);
        // Ends a flash still running, so that two fades do not write the same colour. It must come
        // before the new tween is created, or it would kill that one too.
        sprite.KillTweens();
        // Three loops of 0.3 s take 0.9 s and end on opaque white, whatever colour the sprite had
        // before, so a tint set through SetSpriteColor has to be applied again afterwards.
        sprite.TweenColor(new Color(1f, 1f, 1f, 1f), 0.3f).SetLoops(3, LoopType.Restart);
    }

    // ---- playfield tests: x compared in double precision, z in single ----------------------

    public static bool PosIn1(Transform trans) => Of(trans) is { } t && (double)t.Position.X > -2.8 && InDepth(t.Position.Z);

    /// <summary>
    /// Bounded on the right only: x = -50 passes if the depth does. The double comparison decides
    /// the edge: the float nearest 2.8 is about 2.79999995, so an object placed at 2.8f counts as
    /// inside, while a single-precision comparison would reject it.
    /// </summary>
    public static bool PosIn2(Transform trans) => Of(trans) is { } t && (double)t.Position.X < 2.8 && InDepth(t.Position.Z);

    /// <summary>The same test as <see cref="PosIn2"/>.</summary>
    public static bool PosIn3(Transform trans) => PosIn2(trans);

    /// <summary>
    /// Tests x alone, at any depth. As floats, 3.6 and -3.6 lie slightly inside the double limits,
    /// so objects placed exactly there pass. A missing object gives false.
    /// </summary>
    public static bool WithInRange(Transform trans) => Of(trans) is { } t && (double)t.Position.X > -3.6 && (double)t.Position.X < 3.6;

    /// <summary>
    /// Both limits are excluded and exactly representable as floats, so z = 2 and z = 16.5 fail.
    /// </summary>
    static bool InDepth(float z) => z > 2f && z < 16.5f;

    /// <summary>
    /// With b = the main camera's world z + 19.9 and a = <paramref name="trans1"/>'s world z: when
    /// <paramref name="z"/> &gt; a, whether z &lt; b, otherwise whether z &gt; b.
    /// </summary>
    public static void compz(float z, Transform trans1, out bool InRange)
    {
        // Stays false when there is no main camera or the transform is missing.
        InRange = false;
        if (Camera.Main is not { } cam || Of(trans1) is not { } t) return;
        float b = cam.Transform.Position.Z + 19.9f;
        float a = t.Position.Z;
        // True when z lies between a and b, whichever is larger. With b = 19.9 and a = 5, z = 10
        // passes while 25 and 3 fail. With a = 30, z = 25 passes and so does z = 30 itself, but 35
        // fails. If a equals b, nothing passes.
        InRange = z > a ? z < b : z > b;
    }

    /// <summary>Where the main camera's ray through the pointer meets the layer "Ground" within 1000 units, or zeros.</summary>
    public static void Press(out float x, out float y, out float z)
    {
        // Set first so that both early returns leave defined outputs. A caller cannot tell a miss
        // from a hit at the world origin.
        x = y = z = 0f;
        if (Camera.Main is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        // Only colliders on the "Ground" layer are considered, so objects on other layers in front
        // of it do not block the pointer.
        if (!Physics.Raycast(ray, out var hit, 1000f, LayerMask.GetMask("Ground"))) return;
        x = hit.Point.X;
        y = hit.Point.Y;
        z = hit.Point.Z;
    }
}
