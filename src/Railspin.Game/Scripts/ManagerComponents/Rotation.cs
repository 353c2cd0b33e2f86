using System.Collections;
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A rotatable rail piece. The board builder places it at its correct yaw; before its first frame
/// the piece remembers that yaw, turns to a random start angle and from then on turns a quarter
/// turn forward on every tap. Whenever a turning step ends within 1 degree of a correct angle the
/// piece is set correct, which raises <see cref="OnCorrectPos"/> for the board check.
/// </summary>
/// <remarks>
/// The turning step needs every frame's turn (<see cref="rotationSpeed"/> times the frame time) to
/// exceed 1 degree; otherwise the first step after tapping a correct piece still ends within the
/// tolerance and sets it correct again while it turns away. Templates therefore use at least
/// 360 degrees per second; the desktop host caps the frame rate at 240 frames per second.
/// </remarks>
public sealed class Rotation : Behaviour
{
    public const string XRailTag = "XRail";
    public const string RailRowTag = "RailRow";
    public const string SfxTag = "SFX";

    /// <summary>Tolerance, in degrees, within which a piece counts as standing at a correct angle.</summary>
    public const float Tolerance = 1f;

    /// <summary>A hint turns a piece at this fraction of its speed, on top of its normal turning.</summary>
    public const float HintSpeedDivisor = 5f;

    private float _currentRotation;

    /// <summary>Turning speed in degrees per second; set per template.</summary>
    public float rotationSpeed;

    private float _targetRotation;
    private readonly float[] _rotations = { 0f, 90f, 180f, 270f };
    private readonly float[] _randTwo = { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f };
    private float _correctRotation;
    private float _randRotation;
    private Transform? thistransform;
    private GameState _state;

    /// <summary>Raised whenever a piece is set correct.</summary>
    public static event Action? OnCorrectPos;

    private string _tagRail = "";

    /// <summary>Whether the piece counts as correct. A template may start it as true.</summary>
    public bool _isCorrect;

    /// <summary>Set once a hint key was spent on the piece; from then on taps are ignored.</summary>
    public bool _isKeyUsed;

    private GameObject? _sfxobj;
    private AudioSource? _sfxAudioSource;

    /// <summary>The tap sound; set per template.</summary>
    public AudioClip? _clip;

    /// <summary>A soft tick when a turn brings the piece onto its correct angle; set per template.</summary>
    public AudioClip? correctClip;

    private SteppedTask? _trails;
    private bool _started;
    private float _startYaw;

    /// <summary>The dull click a locked (hinted) piece gives when it is clicked; set per template.</summary>
    public AudioClip? lockedClip;

    /// <summary>How long, in seconds, a locked piece shakes when it is clicked, and how far (world units).</summary>
    public const float ShakeSeconds = 0.24f;
    public const float ShakeDistance = 0.09f;

    private SteppedTask? _shake;
    private int _quarter = -1;

    // The last showing of the yaw that left the orientation as it was (see ApplyYaw).
    private bool _still;
    private Transform? _stillParent;
    private Quaternion _stillParentRotation;
    private Quaternion _stillLocal;
    private float _stillYaw;
    private float _stillShownY;

    /// <summary>Raised when a piece comes to stand at a quarter turn, or leaves it (the track's light follows).</summary>
    public static event Action<Rotation>? OnAlignmentChanged;

    /// <summary>Raised when a piece is locked by a hint (also when a stored board is taken up again).</summary>
    public static event Action<Rotation>? OnLocked;

    /// <summary>Raised for every turn the player makes: the piece and +1 (forward) or -1 (back).</summary>
    public static event Action<Rotation, int>? OnPlayerTurn;

    /// <summary>Raised when a piece's mark changes; the flag tells whether the player did it (not an undo, reset or hint).</summary>
    public static event Action<Rotation, bool>? OnMarkChanged;

    /// <summary>Marked by the player as sure: clicks are ignored until it is unmarked.</summary>
    public bool IsMarked { get; private set; }

    /// <summary>The yaw the piece started at, after its start-up draw (0 to 360).</summary>
    public float StartYaw => _startYaw;

    /// <summary>The piece's tag as read at start-up.</summary>
    public string TagRail => _tagRail;

    /// <summary>True once the piece has started up (its start angle is drawn).</summary>
    public bool HasStarted => _started;

    /// <summary>Reading gives the mark; writing true also raises <see cref="OnCorrectPos"/>.</summary>
    public bool isCorrect
    {
        get => _isCorrect;
        set
        {
            _isCorrect = value;
            if (value)
            {
                OnCorrectPos?.Invoke();
            }
        }
    }

    /// <summary>The yaw the piece shows now, unwrapped.</summary>
    internal float CurrentRotation => _currentRotation;

    /// <summary>The yaw the piece turns to, unwrapped: it grows by 90 with each tap.</summary>
    internal float TargetRotation => _targetRotation;

    /// <summary>The correct yaw, read at start-up.</summary>
    public float CorrectRotation => _correctRotation;

    internal float RandRotationValue => _randRotation;

    /// <summary>
    /// The quarter turn (0 to 3) the piece stands at, within the correctness tolerance of it, or -1
    /// while it stands between two (turning).
    /// </summary>
    public int Quarter => _quarter;

    /// <summary>True while the piece shakes after a click on it while locked.</summary>
    public bool IsShaking => _shake != null && _shake.IsRunning;

    /// <summary>True while the piece has not reached the yaw it is turning to.</summary>
    public bool IsTurning => _currentRotation != _targetRotation;

    protected override void OnCloned(CloneMap map)
    {
        // A clone of a live piece starts up on its own.
        _trails = null;
        _shake = null;
        _started = false;
        _quarter = -1;
        _still = false;
        _stillParent = null;
    }

    protected override void OnEnable()
    {
        PauseController.onPause += StartRotation;
    }

    protected override void OnDisable()
    {
        PauseController.onPause -= StartRotation;
    }

    protected override void Start()
    {
        _sfxobj = Runtime.FindWithTag(SfxTag);
        _sfxAudioSource = _sfxobj?.GetComponent<AudioSource>();
        _state = GameManager.state;
        thistransform = Transform;
        _correctRotation = thistransform.EulerAngles.Y;
        RandRotation();
        _tagRail = GameObject.Tag;
        float yaw = thistransform.EulerAngles.Y;
        _currentRotation = yaw;
        _targetRotation = yaw;
        _startYaw = yaw;
        _started = true;
        UpdateQuarter();
        if (yaw == _correctRotation || _tagRail == XRailTag)
        {
            isCorrect = true;
        }

        StartRotation();
    }

    /// <summary>Draws the start angle and turns the piece to it (yaw drawn, z reset to 0).</summary>
    private void RandRotation()
    {
        int a = Runtime.Random.Range(0, _rotations.Length);
        int b = Runtime.Random.Range(0, _randTwo.Length);
        float r = _rotations[a];
        _randRotation = r;
        // A draw that lands on the correct angle is doubled seven times in eight: 90 becomes 180,
        // 180 becomes 360 and 270 becomes 540, while a drawn 0 stays 0.
        if (r == _correctRotation && _randTwo[b] != _randTwo[0])
        {
            r += r;
            _randRotation = r;
        }

        Vector3 e = thistransform!.EulerAngles;
        thistransform.EulerAngles = new Vector3(e.X, r, 0f);
    }

    protected override void OnTap()
    {
        if (LockedFeedback())
        {
            return;
        }

        if (_isKeyUsed || GameManager.state != GameState.Playing || _currentRotation != _targetRotation || !_started || IsMarked)
        {
            return;
        }

        _sfxAudioSource?.PlayOneShot(_clip);
        if (_tagRail == XRailTag)
        {
            isCorrect = true;
        }
        else if (isCorrect)
        {
            _isCorrect = false;
        }

        _targetRotation += 90f;
        OnPlayerTurn?.Invoke(this, 1);
    }

    /// <summary>A right click turns the piece back; a middle click marks or unmarks it.</summary>
    protected override void OnButtonTap(PointerButton button)
    {
        if (button == PointerButton.Right)
        {
            TurnBack();
        }
        else if (button == PointerButton.Middle)
        {
            ToggleMark();
        }
    }

    /// <summary>
    /// Turns the piece a quarter turn back, under the same rules as a tap (ignored while turning,
    /// locked, marked or not playing): the turning step then moves it the shorter way, backwards,
    /// and sets it correct wherever three taps forward would have.
    /// </summary>
    public bool TurnBack()
    {
        if (LockedFeedback())
        {
            return false;
        }

        if (_isKeyUsed || GameManager.state != GameState.Playing || _currentRotation != _targetRotation || !_started || IsMarked)
        {
            return false;
        }

        BeginTurn(-90f);
        OnPlayerTurn?.Invoke(this, -1);
        return true;
    }

    /// <summary>
    /// A click on a piece locked by a hint, while playing: a muted click and a tiny shake instead of
    /// a turn. True when the click was taken so.
    /// </summary>
    private bool LockedFeedback()
    {
        if (!_isKeyUsed || GameManager.state != GameState.Playing || !_started)
        {
            return false;
        }

        _sfxAudioSource?.PlayOneShot(lockedClip);
        if (!IsShaking)
        {
            _shake = StartTask(Shake());
        }

        return true;
    }

    /// <summary>A short sideways shake of the piece that dies away, ending where it began.</summary>
    private IEnumerator Shake()
    {
        Transform t = Transform;
        Vector3 home = t.LocalPosition;
        float elapsed = 0f;
        while (elapsed < ShakeSeconds)
        {
            float fade = 1f - elapsed / ShakeSeconds;
            float offset = MathF.Sin(elapsed / ShakeSeconds * MathF.PI * 6f) * ShakeDistance * fade;
            t.LocalPosition = home + new Vector3(0f, 0f, offset);
            yield return null;
            elapsed += Runtime.Time.UnscaledDeltaTime;
        }

        t.LocalPosition = home;
    }

    /// <summary>Marks the piece as sure, or takes the mark away; not on a hinted piece, only while playing.</summary>
    public bool ToggleMark()
    {
        if (LockedFeedback())
        {
            return false;
        }

        if (_isKeyUsed || GameManager.state != GameState.Playing || !_started)
        {
            return false;
        }

        IsMarked = !IsMarked;
        OnMarkChanged?.Invoke(this, true);
        return true;
    }

    /// <summary>Takes back a turn the player made (direction +1 or -1), even while the piece still turns.</summary>
    internal bool UndoTurn(int direction)
    {
        if (_isKeyUsed || GameManager.state != GameState.Playing || !_started)
        {
            return false;
        }

        BeginTurn(-90f * direction);
        return true;
    }

    /// <summary>Makes a turn again that undo took back (direction +1 or -1), even while the piece still turns.</summary>
    internal bool RedoTurn(int direction) => UndoTurn(-direction);

    /// <summary>Makes a mark or unmark again that undo took back.</summary>
    internal bool RedoMark() => UndoMark();

    /// <summary>Takes back a mark or unmark the player made.</summary>
    internal bool UndoMark()
    {
        if (_isKeyUsed || GameManager.state != GameState.Playing || !_started)
        {
            return false;
        }

        IsMarked = !IsMarked;
        OnMarkChanged?.Invoke(this, false);
        return true;
    }

    /// <summary>Turns the piece back to the yaw it started at (the shorter way) and takes its mark away; a hinted piece keeps its place.</summary>
    internal void ResetToStart()
    {
        if (_isKeyUsed || !_started)
        {
            return;
        }

        if (IsMarked)
        {
            IsMarked = false;
            OnMarkChanged?.Invoke(this, false);
        }

        float quarters = MathF.Round(DeltaAngle(_targetRotation, _startYaw) / 90f);
        if (quarters != 0f)
        {
            BeginTurn(quarters * 90f, sound: false);
        }
    }

    /// <summary>The common start of a turn by <paramref name="degrees"/>: the tap's sound and correctness rules, then the new target.</summary>
    private void BeginTurn(float degrees, bool sound = true)
    {
        if (sound)
        {
            _sfxAudioSource?.PlayOneShot(_clip);
        }

        if (_tagRail == XRailTag)
        {
            isCorrect = true;
        }
        else if (isCorrect)
        {
            _isCorrect = false;
        }

        _targetRotation += degrees;
    }

    /// <summary>Starts a fresh turning task (the pause panel has every piece do this on resume).</summary>
    public void StartRotation()
    {
        if (!_started)
        {
            return; // start-up starts the first one
        }

        // One turning task per piece: a resume that comes before the old task has seen the pause
        // would otherwise leave two tasks turning the piece at double speed.
        StopTask(_trails);
        _trails = StartTask(RotationTrails());
    }

    /// <summary>Spends a hint on this piece: it is locked and turns the shorter way to its correct angle.</summary>
    public void RightRotation()
    {
        if (IsMarked)
        {
            // A hint may go to a marked piece that is wrong; the mark goes with it.
            IsMarked = false;
            OnMarkChanged?.Invoke(this, false);
        }

        _isKeyUsed = true;
        OnLocked?.Invoke(this);
        if (!isCorrect && _started)
        {
            StartTask(RightRotate());
        }
    }

    /// <summary>
    /// Turns the piece the shorter way to its correct angle as a hint does, but spends nothing and
    /// locks nothing: the workshop's test drive, which drives a board rather than solving it.
    /// </summary>
    public void TurnIntoPlace()
    {
        if (!isCorrect && _started)
        {
            StartTask(RightRotate());
        }
    }

    /// <summary>
    /// Takes up a stored state of the piece (a board left unsolved): its start yaw, the yaw it stood
    /// at, its mark and its lock. The piece stands still at once; its correct mark follows the yaw
    /// by the same rules as a turn's end. Only before the player has touched it.
    /// </summary>
    internal void Restore(float startYaw, float yaw, bool marked, bool locked)
    {
        if (!_started)
        {
            return;
        }

        _startYaw = Wrap(startYaw);
        _currentRotation = _targetRotation = Wrap(yaw);
        ApplyYaw();
        float y = thistransform!.EulerAngles.Y;
        _isCorrect = _tagRail == XRailTag || MathF.Abs(DeltaAngle(y, _correctRotation)) < Tolerance
            || (_tagRail == RailRowTag && MathF.Abs(DeltaAngle(y, _correctRotation + 180f)) < Tolerance);
        if (marked != IsMarked && !locked)
        {
            IsMarked = marked;
            OnMarkChanged?.Invoke(this, false);
        }

        if (locked && !_isKeyUsed)
        {
            _isKeyUsed = true;
            OnLocked?.Invoke(this);
        }
    }

    private static float Wrap(float yaw)
    {
        float w = yaw % 360f;
        return w < 0f ? w + 360f : w;
    }

    /// <summary>Works out the quarter the piece stands at from its shown yaw and tells when it changed.</summary>
    private void UpdateQuarter() => UpdateQuarter(thistransform!.EulerAngles.Y);

    /// <summary>The same for a shown yaw already read; true when the quarter changed (and the change was told).</summary>
    private bool UpdateQuarter(float y)
    {
        float q = MathF.Round(y / 90f);
        int quarter = MathF.Abs(y - q * 90f) < Tolerance ? ((int)q % 4 + 4) % 4 : -1;
        if (quarter != _quarter)
        {
            _quarter = quarter;
            OnAlignmentChanged?.Invoke(this);
            return true;
        }

        return false;
    }

    private IEnumerator RotationTrails()
    {
        while (_state == GameManager.state)
        {
            _currentRotation = MoveTowardsAngle(_currentRotation, _targetRotation, rotationSpeed * Runtime.Time.DeltaTime);
            float y = ApplyYaw(out bool told);
            if (told)
            {
                y = thistransform!.EulerAngles.Y; // whoever heard of the new quarter may have moved the piece
            }
            bool wasCorrect = isCorrect;
            if (myApproximation(y, _correctRotation, Tolerance) && !isCorrect)
            {
                isCorrect = true;
            }
            else if (_tagRail == RailRowTag && MathF.Abs(DeltaAngle(y, _correctRotation + 180f)) < Tolerance)
            {
                // A straight rail is just as right half a turn round.
                isCorrect = true;
            }

            if (!wasCorrect && isCorrect)
            {
                _sfxAudioSource?.PlayOneShot(correctClip);
            }

            yield return null;
        }
    }

    private IEnumerator RightRotate()
    {
        _targetRotation = _correctRotation;
        while (_state == GameManager.state)
        {
            // Runs beside the turning task, which is the one that sets the piece correct on arrival.
            _currentRotation = MoveTowardsAngle(_currentRotation, _targetRotation, rotationSpeed / HintSpeedDivisor * Runtime.Time.DeltaTime);
            ApplyYaw();
            yield return null;
        }
    }

    /// <summary>Shows <see cref="_currentRotation"/> as the yaw, keeping the other two angles.</summary>
    private void ApplyYaw() => ApplyYaw(out _);

    /// <summary>
    /// The same, giving the shown yaw afterwards and whether a change of quarter was told. Showing a
    /// yaw reads the orientation back as angles and builds it again; for a piece standing still that
    /// gives, frame after frame, the very orientation it already has. So once a showing left the
    /// orientation as it was, the same inputs (the yaw, the piece's own orientation and its
    /// parent's) are known to change nothing and give the same shown yaw, and the work is skipped.
    /// </summary>
    private float ApplyYaw(out bool told)
    {
        Transform t = thistransform!;
        Transform? parent = t.Parent;
        Quaternion parentRotation = parent?.Rotation ?? Quaternion.Identity;
        Quaternion local = t.LocalRotation;
        float y;
        if (_still && parent == _stillParent && SameBits(local, _stillLocal) && SameBits(parentRotation, _stillParentRotation)
            && BitConverter.SingleToInt32Bits(_currentRotation) == BitConverter.SingleToInt32Bits(_stillYaw))
        {
            y = _stillShownY;
        }
        else
        {
            Vector3 e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.X, _currentRotation, e.Z);
            Quaternion after = t.LocalRotation;
            y = t.EulerAngles.Y;
            _still = SameBits(after, local);
            _stillParent = parent;
            _stillParentRotation = parentRotation;
            _stillLocal = after;
            _stillYaw = _currentRotation;
            _stillShownY = y;
        }

        told = UpdateQuarter(y);
        return y;
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>True when the two values differ by less than the tolerance.</summary>
    public static bool myApproximation(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    /// <summary>The signed difference from <paramref name="current"/> to <paramref name="target"/>, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float t = target - current;
        float d = Math.Clamp(t - MathF.Floor(t / 360f) * 360f, 0f, 360f);
        if (d > 180f)
        {
            d -= 360f;
        }

        return d;
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/> degrees the shorter way round (forward when exactly half a turn
    /// away). Within reach the result is exactly the unwrapped target.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta)
        {
            return target;
        }

        float goal = current + d;
        if (MathF.Abs(goal - current) <= maxDelta)
        {
            return goal;
        }

        return current + MathF.Sign(goal - current) * maxDelta;
    }
}
