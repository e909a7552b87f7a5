/*
 * Drives the pet as a three-state machine held in two flags: following, fetching, and returning
 * when both are false. ballThrowing leads through THROW to a coroutine that launches the ball and
 * switches to fetching; reaching the ball switches to returning, and reaching the player switches
 * back to following. FixedUpdate runs one state's movement per physics step and does nothing
 * without a player. nextBall spans the whole round trip and blocks another throw until the pet is
 * back.
 */
using System.Collections;
using System.Numerics;

namespace CityRoam.world.people;

/// <summary>On a companion pet: follows the player, runs after a thrown ball and brings it back.</summary>
public sealed class dogController : Component
{
    public Transform? player;
    public Animator? playerAnim;
    public Animator? dogAnimator;
    public AudioSource? dogSound;
    public GameObject? ballPrefab;
    public float distanceFromPlayer = 2f;
    public float forwardDistance = 2f;
    public float upwardDistance = 1f;
    public float walkSpeedThreshold = 1f;
    public float followSpeed = 5f;
    public float fetchSpeed = 10f;
    public float returnSpeed = 5f;
    public GameObject? ball;
    public bool isFollowingPlayer = true;
    public bool isFetchingBall;
    /// <summary>
    /// True from the start of a throw until the pet has returned, which also covers the delay
    /// before the ball exists.
    /// </summary>
    public bool nextBall;
    public IAdManager? AdsHandler;

    private Rigidbody? _playerBody;

    protected override void Awake() => AdsHandler ??= FindObjectOfType<IAdManager>();

    /// <summary>
    /// Enabling starts a fresh cycle: a ball left from an interrupted fetch is destroyed, and
    /// clearing nextBall allows throwing again.
    /// </summary>
    protected override void OnEnable()
    {
        isFollowingPlayer = true;
        isFetchingBall = false;
        nextBall = false;
        if (ball != null && ball)
            Destroy(ball);
        ball = null;
    }

    protected override void FixedUpdate()
    {
        if (player == null)
            return;
        if (isFollowingPlayer)
            Follow();
        else if (isFetchingBall)
            Fetch();
        else
            Return();
    }

    private void Follow()
    {
        // Offsets use the player's own axes, so the pet's place beside and ahead swings round as
        // the player turns.
        var target = player!.Position + player.Forward * forwardDistance + player.Right * distanceFromPlayer + player.Up * upwardDistance;
        // The fraction of the remaining gap closed per step: at speed 5 and a 0.02 s step it is
        // 0.1, so the pet eases in. The clamp stops a long step from overshooting.
        var t = Math.Clamp(followSpeed * Time.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target, t);
        Transform.Rotation = player.Rotation;
        // The body is cached and looked up again when the player reference changes to another
        // transform.
        if (_playerBody == null || _playerBody.Transform != player)
            _playerBody = player.GetComponent<Rigidbody>();
        var v = _playerBody != null ? _playerBody.Velocity.Length() : 0f;
        // With the default threshold of 1, a speed of 0.05 stands still, 0.5 walks and 3 runs.
        if (v >= 0.1f && v < walkSpeedThreshold)
            SetGait(running: false, walking: true);
        else
            SetGait(running: v > walkSpeedThreshold, walking: false);
    }

    private void Fetch()
    {
        if (ball == null || !ball)
            return;
        // Aims above the ball by upwardDistance, and the arrival test below measures to that
        // raised point, not to the ball itself.
        var target = ball.Transform.Position + Vector3.UnitY * upwardDistance;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, fetchSpeed * Time.DeltaTime);
        Face(target);
        SetGait(running: true, walking: false);
        if (Vector3.Distance(Transform.Position, target) < 0.5f)
        {
            // Clearing both flags is what selects Return on the next physics step.
            isFetchingBall = false;
            Destroy(ball);
            ball = null;
            isFollowingPlayer = false;
        }
    }

    private void Return()
    {
        var target = player!.Position + player.Forward * forwardDistance + Vector3.UnitY * upwardDistance;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, returnSpeed * Time.DeltaTime);
        Face(player.Position);
        SetGait(running: true, walking: false);
        // Only arrival here reopens throwing, through nextBall, and resumes following.
        if (Vector3.Distance(Transform.Position, target) < 0.1f)
        {
            nextBall = false;
            isFollowingPlayer = true;
            isFetchingBall = false;
            GameAnalytics.LogEvent("Dog_Collect_Ball");
        }
    }

    private void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        // Dropping the height keeps the pet level. The length check then avoids normalizing a
        // near-zero vector when the point is straight above or below.
        d.Y = 0f;
        if (d.LengthSquared() > 1e-4f)
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private void SetGait(bool running, bool walking)
    {
        if (dogAnimator == null)
            return;
        dogAnimator.SetBool("IsRunning", running);
        dogAnimator.SetBool("IsWalking", walking);
    }

    public void ballThrowing()
    {
        if (AdsHandler is not null)
            AdRequests.Interstitial(AdsHandler, "ball throw");
        THROW();
    }

    /// <summary>
    /// Refuses while a round trip is running or a ball still exists.
    /// </summary>
    public void THROW()
    {
        if (nextBall || (ball != null && ball))
            return;
        StartCoroutine(ThrowSequence());
    }

    private IEnumerator ThrowSequence()
    {
        playerAnim?.SetTrigger("BallThrow");
        // Set before the first wait, so a second call during the delay is turned away.
        nextBall = true;
        yield return new WaitForSeconds(0.5f);
        dogSound?.Play();
        // The ball appears 0.65 s after the animation trigger, and the pet keeps following until
        // then.
        yield return new WaitForSeconds(0.15f);
        if (player != null && ballPrefab != null)
        {
            ball = BuiltTemplate.Create(ballPrefab, player.Position + 2f * player.Forward + new Vector3(0f, 1f, 0f), Quaternion.Identity);
            ball.SetActive(true);
            // An impulse acts at once and is divided by the body's mass, so a heavier ball prefab
            // flies slower.
            ball.GetComponent<Rigidbody>()?.AddForce(10f * player.Forward, ForceMode.Impulse);
        }
        isFollowingPlayer = false;
        isFetchingBall = true;
    }
}
