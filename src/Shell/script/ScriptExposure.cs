// The engine types the scripts may use. The binding generator writes their Lua entry
// points into this assembly's build, next to those of the shell's [ScriptFacing] classes;
// ShellScripting.Configure registers all of them with an environment.
using Corvane.Engine;
using Corvane.Scripting;

// Scene graph
[assembly: ScriptExpose(typeof(EngineObject))]
[assembly: ScriptExpose(typeof(SceneObject))]
[assembly: ScriptExpose(typeof(Component))]
[assembly: ScriptExpose(typeof(Behaviour))]
[assembly: ScriptExpose(typeof(Transform))]
[assembly: ScriptExpose(typeof(Space))]

// Maths
[assembly: ScriptExpose(typeof(Vector2))]
[assembly: ScriptExpose(typeof(Vector3))]
[assembly: ScriptExpose(typeof(Vector4))]
[assembly: ScriptExpose(typeof(Quaternion))]
[assembly: ScriptExpose(typeof(Color))]
[assembly: ScriptExpose(typeof(Color32))]
[assembly: ScriptExpose(typeof(Rect))]
[assembly: ScriptExpose(typeof(Mathf))]

// Time, input, log, platform
[assembly: ScriptExpose(typeof(Time))]
[assembly: ScriptExpose(typeof(Input))]
[assembly: ScriptExpose(typeof(KeyCode))]
[assembly: ScriptExpose(typeof(Touch))]
[assembly: ScriptExpose(typeof(TouchPhase))]
[assembly: ScriptExpose(typeof(Log))]
[assembly: ScriptExpose(typeof(LogType))]
[assembly: ScriptExpose(typeof(Screen))]
[assembly: ScriptExpose(typeof(Application))]

// Cameras and drawing
[assembly: ScriptExpose(typeof(Camera))]
[assembly: ScriptExpose(typeof(Renderer))]
[assembly: ScriptExpose(typeof(SpriteRenderer))]
[assembly: ScriptExpose(typeof(Sprite))]
[assembly: ScriptExpose(typeof(Texture))]
[assembly: ScriptExpose(typeof(Texture2D))]

// UI
[assembly: ScriptExpose(typeof(RectTransform))]
[assembly: ScriptExpose(typeof(Canvas))]
[assembly: ScriptExpose(typeof(Graphic))]
[assembly: ScriptExpose(typeof(Image))]
[assembly: ScriptExpose(typeof(RawImage))]
[assembly: ScriptExpose(typeof(Text))]
[assembly: ScriptExpose(typeof(TextAnchor))]
[assembly: ScriptExpose(typeof(Selectable))]
[assembly: ScriptExpose(typeof(Button))]
[assembly: ScriptExpose(typeof(Slider))]
[assembly: ScriptExpose(typeof(InputField))]
[assembly: ScriptExpose(typeof(ScrollRect))]
[assembly: ScriptExpose(typeof(UiEvent))]
[assembly: ScriptExpose(typeof(UiEvent<float>), Name = "UiEventFloat")]
[assembly: ScriptExpose(typeof(UiEvent<string>), Name = "UiEventString")]

// Skeletal animation
[assembly: ScriptExpose(typeof(SkeletonRenderer))]
[assembly: ScriptExpose(typeof(SkeletonGraphic))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.SkeletonDataAsset))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.SkeletalAnimationState))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.TrackEntry))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.SkeletalAnimation))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.TrackListeners))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.TrackEventListeners))]
[assembly: ScriptExpose(typeof(Corvane.Engine.Skeletal.SkeletalEvent))]

// Touch input: the joystick's control interface and the gestures scripts poll
[assembly: ScriptExpose(typeof(JoystickInput))]
[assembly: ScriptExpose(typeof(VirtualJoystick))]
[assembly: ScriptExpose(typeof(JoystickPlacement))]
[assembly: ScriptExpose(typeof(Gestures))]
[assembly: ScriptExpose(typeof(GestureEvent))]
[assembly: ScriptExpose(typeof(GestureKind))]
[assembly: ScriptExpose(typeof(SwipeDirection))]
[assembly: ScriptExpose(typeof(GesturePhase))]

// Sound
[assembly: ScriptExpose(typeof(AudioSource))]

// Tweens
[assembly: ScriptExpose(typeof(Tween))]
[assembly: ScriptExpose(typeof(Tweens))]
[assembly: ScriptExpose(typeof(TweenShortcuts))]
[assembly: ScriptExpose(typeof(Ease))]
[assembly: ScriptExpose(typeof(LoopType))]
[assembly: ScriptExpose(typeof(RotateMode))]

// Stored settings
[assembly: ScriptExpose(typeof(Preferences))]

// Script-bound components, scene utilities and sound: the records events and queries hand to scripts
[assembly: ScriptExpose(typeof(PhysicsCollider))]
[assembly: ScriptExpose(typeof(Collider))]
[assembly: ScriptExpose(typeof(BoxCollider))]
[assembly: ScriptExpose(typeof(SphereCollider))]
[assembly: ScriptExpose(typeof(PhysicsBody))]
[assembly: ScriptExpose(typeof(Rigidbody))]
[assembly: ScriptExpose(typeof(Collision))]
[assembly: ScriptExpose(typeof(ContactPoint))]
[assembly: ScriptExpose(typeof(RaycastHit))]
[assembly: ScriptExpose(typeof(Ray))]
[assembly: ScriptExpose(typeof(PointerEventData))]
[assembly: ScriptExpose(typeof(PointerButton))]
[assembly: ScriptExpose(typeof(RaycastResult))]
[assembly: ScriptExpose(typeof(AudioClip))]
[assembly: ScriptExpose(typeof(PathType))]
[assembly: ScriptExpose(typeof(PathMode))]

// Script services: what the LCC calls take and return, and what a game's scripts reach besides
[assembly: ScriptExpose(typeof(LayerMask))]
[assembly: ScriptExpose(typeof(QueryTriggerInteraction))]
[assembly: ScriptExpose(typeof(Physics))]
[assembly: ScriptExpose(typeof(Physics2D))]
[assembly: ScriptExpose(typeof(RaycastHit2D))]
[assembly: ScriptExpose(typeof(Collider2D))]
[assembly: ScriptExpose(typeof(BoxCollider2D))]
[assembly: ScriptExpose(typeof(CircleCollider2D))]
[assembly: ScriptExpose(typeof(Rigidbody2D))]
[assembly: ScriptExpose(typeof(Collision2D))]
[assembly: ScriptExpose(typeof(ContactPoint2D))]
[assembly: ScriptExpose(typeof(Bounds))]
[assembly: ScriptExpose(typeof(Plane))]
[assembly: ScriptExpose(typeof(Animator))]
[assembly: ScriptExpose(typeof(AnimatorStateInfo))]
[assembly: ScriptExpose(typeof(Animation))]
[assembly: ScriptExpose(typeof(AnimationClip))]
[assembly: ScriptExpose(typeof(AnimationState))]
[assembly: ScriptExpose(typeof(WrapMode))]
[assembly: ScriptExpose(typeof(RenderMode))]
[assembly: ScriptExpose(typeof(CanvasScaler))]
[assembly: ScriptExpose(typeof(RectTransformUtility))]
[assembly: ScriptExpose(typeof(ImageType))]
[assembly: ScriptExpose(typeof(FillMethod))]
[assembly: ScriptExpose(typeof(SliderDirection))]
[assembly: ScriptExpose(typeof(ScrollMovementType))]
[assembly: ScriptExpose(typeof(TweenSequence))]
[assembly: ScriptExpose(typeof(TextAsset))]
[assembly: ScriptExpose(typeof(SceneTemplateAsset))]
[assembly: ScriptExpose(typeof(Corvane.Shell.Loading.AssetLoader))]
[assembly: ScriptExpose(typeof(Corvane.Shell.Loading.AutoUnloadTask))]

// Gameplay components: the pictures and materials their fields hand to scripts
[assembly: ScriptExpose(typeof(RenderTexture))]
[assembly: ScriptExpose(typeof(Material))]
[assembly: ScriptExpose(typeof(QuadRenderer))]
