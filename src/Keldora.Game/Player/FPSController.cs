using System.Collections;
using System.Numerics;
using Keldora.Engine;

namespace Keldora.Game;

/// <summary>The player's body in first person: look, walk or run under gravity, and footsteps paced by the measured speed.</summary>
public sealed class FPSController : Behaviour, ILookController
{
    public float walkSpeed = 4f;
    public float runSpeed = 7f;
    public float gravity = -9.81f;
    public float mouseSensitivity = 100f;
    public GameObject? playerCamera;
    public float maxLookAngle = 80f;

    private CharacterMover? controller;
    private float verticalVelocity;
    private float xRotation;
    private bool _canMove = true;

    public float speed_player;
    private Vector3 previousPosition;
    public float walkStepDelay;
    public float runStepDelay;
    public float stepDely;
    public AudioSource? step1;
    public AudioSource? step2;

    /// <summary>While false the player neither looks nor moves, no gravity acts and footsteps are silent.</summary>
    public bool canMove
    {
        get => _canMove;
        set
        {
            if (_canMove == value) return;
            _canMove = value;
            if (GameObject.Scene is { } s) s.World.Trace.Record("canMove", GameObject.Name, value ? "true" : "false");
        }
    }

    bool ILookController.CanLook => canMove && enabled;

    internal float VerticalVelocity => verticalVelocity;
    internal float Pitch => xRotation;

    protected override void Start()
    {
        controller = GetComponent<CharacterMover>();
        if (controller is null) Log.Error(nameof(CharacterMover) + " پیدا نشد!");
        Input.CursorLocked = true;
        Input.CursorVisible = false;
        StartSequence(walksnd());
    }

    protected override void Update()
    {
        if (canMove)
        {
            HandleMouseLook();
            HandleMovement();
        }

        if (speed_player > 3f) stepDely = runStepDelay;
        else if (speed_player > 1f && speed_player < 3f) stepDely = walkStepDelay;

        var position = Transform.Position;
        speed_player = Vector3.Distance(position, previousPosition) / DeltaTime;
        previousPosition = position;
    }

    private void HandleMouseLook()
    {
        float mouseX = Input.GetAxis(Engine.Input.MouseX);
        float mouseY = Input.GetAxis(Engine.Input.MouseY);

        xRotation -= mouseY * mouseSensitivity * DeltaTime;
        xRotation = Math.Clamp(xRotation, -maxLookAngle, maxLookAngle);
        if (playerCamera is not null) playerCamera.Transform.LocalRotation = Rotation.Euler(xRotation, 0f, 0f);

        Transform.RotateAboutUp(mouseX * mouseSensitivity * DeltaTime);
    }

    private void HandleMovement()
    {
        // Without a mover there is nothing to move; the fault was logged at start.
        if (controller is null) return;
        float h = Input.GetAxis(Engine.Input.Horizontal);
        float v = Input.GetAxis(Engine.Input.Vertical);
        float speed = Input.GetKey(Key.LeftShift) ? runSpeed : walkSpeed;
        var right = Transform.Right;
        var forward = Transform.Forward;

        if (controller.isGrounded && verticalVelocity < 0f) verticalVelocity = -2f;
        verticalVelocity += gravity * DeltaTime;

        var move = ((right * h + forward * v) * speed + Vector3.UnitY * verticalVelocity) * DeltaTime;
        controller.Move(move);
    }

    private IEnumerator walksnd()
    {
        // One run for the whole scene, the same as one that starts itself anew after each pair of steps,
        // without making a new run (and garbage) every second of play.
        while (true)
        {
            yield return Wait.Seconds(stepDely);
            if (speed_player > 1f && canMove) step1?.Play();
            yield return Wait.Seconds(stepDely);
            if (speed_player > 1f && canMove) step2?.Play();
        }
    }
}
