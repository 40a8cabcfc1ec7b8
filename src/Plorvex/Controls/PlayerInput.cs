/*
 * Parses the JSON action asset into one action map with two actions and connects them to at most
 * one listener at a time. The constructor looks the map and both actions up once, so a wrong name
 * fails at construction and not at the first read. Enabling, the binding mask and the device list
 * all pass through to the asset, which holds that state. PlayerInputMap hands out a small struct
 * that points back to its wrapper, and SetCallbacks on that struct moves the listener's handlers.
 * The wrapper owns the asset, so its user disposes the wrapper when finished with the actions.
 */
using System.Collections;
using Plorvex.Platform.Input;

namespace Plorvex.Controls;

/// <summary>
/// The arena's two inputs, built from the embedded action asset: "Move" (a 2D value that turns the character)
/// and "Shoot" (the fire button). Desktop players reach for the arrow keys and Space first, so Left and Right turn
/// beside A and D (parts of the same composite, so either key of a side holds it) and Space fires beside F. Every listener makes its own wrapper, so each holds independent actions.
/// </summary>
#pragma warning disable IDE1006 // the wrapper's member names are part of the arena's contract
public sealed class PlayerInput : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The embedded action asset.</summary>
    public const string AssetJson = """
        {
            "name": "PlayerInput",
            "maps": [
                {
                    "name": "PlayerInputMap",
                    "id": "5d0c7e52-8f3a-4b61-9e27-1c4a9b3f6d80",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "PassThrough",
                            "id": "a3f1b6c4-2d7e-4c59-8b0a-6e2f9d1c7a35",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": ""
                        },
                        {
                            "name": "Shoot",
                            "type": "Button",
                            "id": "e8b24d17-6c3f-4a90-b5d2-0f7a1e9c4b68",
                            "expectedControlType": "",
                            "processors": "",
                            "interactions": ""
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "1b7e4f20-9a6d-4c38-a2f5-8d3c0e6b9f14",
                            "path": "<GamePad>/leftStick",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "WASD",
                            "id": "c94a2e6b-3f18-4d07-9b5c-2a8e7f1d0c63",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "7f3d9b15-e2c6-4a84-8f0b-5c1a6d2e9b47",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "2e8c6a41-b7d3-4f95-a06e-9d4b1c7f3e28",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "b5a07d39-4c2e-4e16-9f8a-3b6d0e2c5a91",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "6d1f8e2a-0b94-4c73-b8e5-7a2c9f4d1b06",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "54f4c680-4ff2-4578-8a8e-399e20cd478a",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "4142f5aa-f80c-4334-90be-62423afe3c80",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "f0c3a85e-7d21-4b6f-9e4a-1c8b5d3f7e92",
                            "path": "<GamePad>/buttonSouth",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Shoot",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "93e6b1d4-5a8f-4c20-b7d9-4e0f2a6c8b15",
                            "path": "<Keyboard>/f",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Shoot",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "62288b5e-0fbd-4dd8-b4ae-defc597ac6e0",
                            "path": "<Keyboard>/space",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Shoot",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    /// <summary>
    /// The map and its actions are looked up once and never replaced, so handlers added through
    /// these fields are later removed from the very same objects.
    /// </summary>
    private readonly InputActionMap m_PlayerInputMap;
    private readonly InputAction m_PlayerInputMap_Move;
    private readonly InputAction m_PlayerInputMap_Shoot;
    /// <summary>
    /// The listener whose handlers are attached now, or null when there is none. It is kept in the
    /// wrapper and not in the struct because each read of PlayerInputMap makes a new struct, which
    /// would have forgotten whom to detach.
    /// </summary>
    private IPlayerInputMapActions? m_PlayerInputMapActionsCallbackInterface;

    /// <summary>
    /// Uses the embedded text, so the names in AssetJson and the names looked up in the other
    /// constructor have to change together.
    /// </summary>
    public PlayerInput()
        : this(AssetJson)
    {
    }

    /// <summary>Builds the wrapper from another asset text; a text without the map or either action fails here.</summary>
    public PlayerInput(string json)
    {
        // Parsing comes first because the lookups search the parsed asset. Each lookup throws on a
        // missing name, which is what makes the null-forgiving marks sound: a text with Move but
        // no Shoot passes the first two lookups and throws at the third, so no finished wrapper
        // ever holds a null action.
        asset = InputActionAsset.FromJson(json);
        m_PlayerInputMap = asset.FindActionMap("PlayerInputMap", throwIfNotFound: true)!;
        m_PlayerInputMap_Move = m_PlayerInputMap.FindAction("Move", throwIfNotFound: true)!;
        m_PlayerInputMap_Shoot = m_PlayerInputMap.FindAction("Shoot", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Created by the constructor and disposed with the wrapper, so code that borrows it must not
    /// use it for longer than the wrapper lives.
    /// </summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// Kept in the asset alone; a mask set here and one set directly on the asset are the same
    /// value, and the last write wins.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    /// <summary>
    /// Read and written on the asset like the binding mask, so it covers the asset as a whole and
    /// not a single action.
    /// </summary>
    public IReadOnlyList<InputDeviceKind>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    /// <summary>
    /// Comes from the asset text. The embedded text lists no schemes and leaves the groups of every
    /// binding empty, so the two agree; adding a scheme there means filling in groups as well.
    /// </summary>
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    /// <summary>
    /// Makes a new struct on each read, but every one refers to this wrapper. Calling SetCallbacks
    /// with one listener on the first read and with another on a second read therefore still
    /// detaches the first listener.
    /// </summary>
    public PlayerInputMapActions PlayerInputMap => new(this);

    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>
    /// Lets a foreach over the wrapper walk the asset's actions.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// Forwards to the generic enumerator, so both interfaces give the same sequence.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Acts on the whole asset, while Enable on the struct acts on its map alone. With the embedded
    /// text, which has a single map, both reach the same two actions; with a text of several maps
    /// they would differ.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    /// <summary>
    /// Does not detach the listener; SetCallbacks with null does that.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>The map's two actions, reached through the wrapper that owns them.</summary>
    public readonly struct PlayerInputMapActions
    {
        /// <summary>
        /// The struct's only state. A default value of the struct holds null here and throws on its
        /// first use, so take the struct from PlayerInput.PlayerInputMap.
        /// </summary>
        private readonly PlayerInput m_Wrapper;

        public PlayerInputMapActions(PlayerInput wrapper) => m_Wrapper = wrapper;

        public InputAction Move => m_Wrapper.m_PlayerInputMap_Move;
        public InputAction Shoot => m_Wrapper.m_PlayerInputMap_Shoot;
        /// <summary>
        /// Asks the map at each read, so it also follows a change made through the wrapper or the
        /// asset.
        /// </summary>
        public bool enabled => Get().Enabled;

        public InputActionMap Get() => m_Wrapper.m_PlayerInputMap;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();

        /// <summary>
        /// Lets the struct be passed where a map is expected. The result is the wrapper's own map
        /// and not a copy, so enabling or disabling it affects this wrapper.
        /// </summary>
        public static implicit operator InputActionMap(PlayerInputMapActions set) => set.Get();

        /// <summary>Moves the three notifications of both actions from the listener attached before to <paramref name="instance"/>.</summary>
        public void SetCallbacks(IPlayerInputMapActions? instance)
        {
            // Detaching comes before attaching, so passing the same listener twice leaves it
            // subscribed once; without this step each notification would reach it twice. On the
            // first call nothing is recorded and the block is skipped.
            if (m_Wrapper.m_PlayerInputMapActionsCallbackInterface is { } previous)
            {
                // Each line builds a new delegate, yet it removes the one added earlier, because
                // delegates with the same target and method compare equal. These six removals have
                // to mirror the six additions below, or an old listener keeps getting calls.
                Move.Started -= previous.OnMove;
                Move.Performed -= previous.OnMove;
                Move.Canceled -= previous.OnMove;
                Shoot.Started -= previous.OnShoot;
                Shoot.Performed -= previous.OnShoot;
                Shoot.Canceled -= previous.OnShoot;
            }
            // Stored even when null, so that the next call knows nothing is attached.
            m_Wrapper.m_PlayerInputMapActionsCallbackInterface = instance;
            if (instance is not null)
            {
                // All three phases go to one method, so the listener has only the context to tell
                // them apart. The canceled phase is included so that the listener also hears when
                // the input ends, not just when it changes.
                Move.Started += instance.OnMove;
                Move.Performed += instance.OnMove;
                Move.Canceled += instance.OnMove;
                // OnShoot is called for the start and the cancel as well as for the performed
                // phase, so a handler that fired a shot on every call would fire too often.
                Shoot.Started += instance.OnShoot;
                Shoot.Performed += instance.OnShoot;
                Shoot.Canceled += instance.OnShoot;
            }
        }
    }

    /// <summary>A listener for both actions of the map.</summary>
    public interface IPlayerInputMapActions
    {
        /// <summary>
        /// Both methods are called only between the SetCallbacks call that attaches the listener
        /// and the one that replaces or clears it.
        /// </summary>
        void OnMove(InputAction.CallbackContext context);
        void OnShoot(InputAction.CallbackContext context);
    }
}
#pragma warning restore IDE1006
