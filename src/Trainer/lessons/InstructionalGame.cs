/*
 * Keeps the case, tissues and slicing in step between a host and its students through a
 * LessonLink. InitGame reads the role from the DataRepository, sets up the controls and then hosts
 * or follows; Update starts hosting later if the host signs in afterwards. Attach makes this
 * object the link's receiver and must come before a state is applied, since SetCtData reads the
 * tissues from the attached link. The host's case and slicing controls send a message through
 * probeProxy and then change the local view, while students reach the same operations through the
 * Receive methods. Probe poses travel the other way and move markers on the host.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Cloud;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Games;

namespace Trainer.Lessons;

/// <summary>
/// The instructor-led lesson: the host shows one of the lesson's cases and its tissues, and every student's device
/// follows through <see cref="ProbeProxy"/>. The host starts the lesson on the cloud server (once signed in as an
/// instructor) and shows its session code; a student arrives here from the join screen with the lesson joined. On
/// each message a student's device does the local operation: <see cref="SetCtData"/> for a case, the skin or a
/// tissue shown or hidden, slicing off or from a side. Nothing is scored.
/// </summary>
public sealed class InstructionalGame : UsGame, IInstructorLedGame, ILessonReceiver
{
    /// <summary>
    /// A reserved name: SetTissueActive sends it to the body surface instead of the tissue legend.
    /// </summary>
    public const string SkinTissueName = "Skin";
    public const string CaseLoadingText = "Loading the case…";
    public const string CaseShownLog = "Lesson case shown: ";
    public const string StudentsLog = "Lesson students: ";
    /// <summary>How often a student's students panel is built again from the lesson's list (seconds).</summary>
    public const float StudentsRefreshSeconds = 1f;

    /// <summary>
    /// Messages carry only an index into this array, so host and students need the same cases in
    /// the same order.
    /// </summary>
    public CtData[] ctDatas = [];
    public int ctDataIndex;
    /// <summary>The lesson game's short id; a joined lesson names the game by it.</summary>
    public string multiplayerGameId = "";
    /// <summary>
    /// Wraps the current link. It is replaced by one around a null link when there is no session,
    /// the start fails or the lesson ends.
    /// </summary>
    public ProbeProxy? probeProxy;
    public bool isHost;
    public bool isSpectatorMode;
    public List<Toggle> studentVisibilityToggles = new();
    public UltrasoundProbe? probe;
    public UltrasoundSimulator? ultrasoundSimulator;

    /// <summary>The lesson controls the simulator screen builds for this game (see <see cref="LessonScreen"/>).</summary>
    public Toggle? slicingOffToggle, slicingBottomToggle, slicingTopToggle;
    public Toggle? allStudentsVisibilityToggle;
    public RectTransform? studentsList;
    public GameObject? studentRowTemplate;
    public Text? studentsTitle;
    public Text? lessonStatusText;

    /// <summary>
    /// Keeps Update from asking for a lesson on every frame; it stays false while nobody is signed
    /// in, so that a later sign-in is noticed.
    /// </summary>
    bool hostingRequested;
    /// <summary>
    /// This game's own status text, shown when the link has none to offer.
    /// </summary>
    string lessonProblem = "";

    /// <summary>How often a student's trainer tells the host where its probe is, when it has moved (seconds).</summary>
    public const float ProbeReportSeconds = 0.2f;
    float probeReportTimer;
    bool probeReported;
    Vector3 reportedPosition;
    Quaternion reportedRotation;

    /// <summary>Host: each student's probe as the host sees it, by student id, shown while that student's toggle is on.</summary>
    public readonly Dictionary<string, GameObject> studentProbes = new();
    /// <summary>
    /// Rebuilt with the students panel, so its keys are the students who have a row now.
    /// ReceiveStudentProbe uses it to decide whether an id is known.
    /// </summary>
    readonly Dictionary<string, Toggle> toggleOfStudent = new();

    public override IEnumerator Start()
    {
        StartGame();
        InitGame();
        yield break;
    }

    public override void InitGame()
    {
        var repository = FindObjectOfType<DataRepository>();
        isHost = repository != null && repository.isInstructorMode;
        isSpectatorMode = repository != null && repository.isSpectatorMode;
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        probe = FindObjectOfType<UltrasoundProbe>();
        ultrasoundSimulator = FindObjectOfType<UltrasoundSimulator>();
        visualizer ??= FindObjectOfType<Visualizer>();
        // IndexOf gives -1 when the current prefab is not among the cases, and Max turns that into
        // 0. ReceiveState compares against this index to decide whether a case must be loaded.
        ctDataIndex = Math.Max(0, Array.IndexOf(ctDatas, ctDataPrefab));
        InitUI();
        // The student role is tested first, so it wins if both flags are set. With neither flag,
        // no lesson is started or followed.
        if (isSpectatorMode) FollowJoinedLesson();
        else if (isHost) HostLesson();
    }

    /// <summary>
    /// Needs the role flags and the scene references InitGame has just set. Without scene options
    /// it leaves the controls untouched.
    /// </summary>
    public override void InitUI()
    {
        var o = sceneOptions;
        if (o == null) return;
        if (isSpectatorMode)
        {
            o.studentsPanel?.SetActive(false);
            if (o.studentsButton != null)
            {
                o.studentsButton.gameObject.SetActive(true);
                o.studentsButton.onValueChanged.AddListener(OnStudentsButton);
            }
            o.tissuesButton?.gameObject.SetActive(false);
            o.beamToggle?.gameObject.SetActive(false);
            o.skinToggle?.gameObject.SetActive(false);
            o.crossSectionsButton?.gameObject.SetActive(false);
            InvokeRepeating(nameof(RefreshStudentsPanel), StudentsRefreshSeconds, StudentsRefreshSeconds);
        }
        else if (isHost)
        {
            if (o.skinToggle != null)
            {
                o.skinToggle.gameObject.SetActive(true);
                // Set without notifying, so that preparing the toggle does not run any listener
                // already on it.
                o.skinToggle.SetIsOnWithoutNotify(true);
                o.skinToggle.onValueChanged.AddListener(OnSkinToggleChanged);
            }
            o.studentsPanel?.SetActive(true);
            o.bookmarksToggle?.gameObject.SetActive(true);
            o.studentsButton?.gameObject.SetActive(false);
            slicingOffToggle?.onValueChanged.AddListener(OnSlicingOffToggleChanged);
            slicingBottomToggle?.onValueChanged.AddListener(OnSlicingBottomToggleChanged);
            slicingTopToggle?.onValueChanged.AddListener(OnSlicingTopToggleChanged);
            allStudentsVisibilityToggle?.onValueChanged.AddListener(OnAllStudentsVisibilityToggleChanged);
            o.casesButton?.gameObject.SetActive(ctDatas.Length > 1);
            o.beamToggle?.gameObject.SetActive(true);
        }
        else
        {
            o.studentsPanel?.SetActive(false);
            o.studentsButton?.gameObject.SetActive(false);
        }
        foreach (var toggle in new[] { slicingOffToggle, slicingBottomToggle, slicingTopToggle })
            toggle?.gameObject.SetActive(isHost);
        o.arProbeButton?.gameObject.SetActive(false);
        if (o.beamToggle != null) o.beamToggle.isOn = false;
        // Called directly as well, because setting a toggle to the value it already has raises no
        // change event, and the toggle may be missing.
        visualizer?.SetBeamVisible(false);
    }

    void Update()
    {
        // Covers a host who opened this screen before signing in: the lesson starts on the first
        // frame that finds a session.
        if (isHost && !hostingRequested && CloudClient.session != null) HostLesson();
        if (isHost && ctDatas.Length > 0 && Input.GetKeyDown(KeyCode.RightArrow)) NextCase();
        if (lessonStatusText != null) lessonStatusText.text = LessonStatus();
        if (isSpectatorMode) ReportProbe();
    }

    /// <summary>A student's trainer tells the host where its probe is, a few times a second while it moves.</summary>
    void ReportProbe()
    {
        probeReportTimer -= Time.deltaTime;
        // The timer is not reset while the probe or a connected link is missing, so it stays run
        // down and the first frame with both can report at once.
        if (probeReportTimer > 0 || probe == null || probeProxy?.link is not { isConnected: true } link) return;
        probeReportTimer = ProbeReportSeconds;
        var t = probe.transform;
        // The first pose goes out even if the probe has not moved, so the host learns where it
        // starts. After that a resting probe sends nothing, though it is still checked every 0.2
        // seconds.
        if (probeReported && t.position == reportedPosition && t.rotation == reportedRotation) return;
        probeReported = true;
        reportedPosition = t.position;
        reportedRotation = t.rotation;
        link.ReportProbe(reportedPosition, reportedRotation);
    }

    /// <summary>The host's next case, for everyone (the right-arrow key and the cases button).</summary>
    public void NextCase()
    {
        if (ctDatas.Length == 0) return;
        // Wraps round after the last case: with three cases, index 2 gives 3 % 3 = 0. The check
        // above also prevents a division by zero.
        var next = (ctDataIndex + 1) % ctDatas.Length;
        probeProxy?.RpcSetCtData(next);
        SetCtData(next);
    }

    string LessonStatus()
    {
        // A link is believed only if its role matches this screen's, so a host does not show the
        // status of a lesson joined as a student.
        if (LessonLink.Current is { } link && (link.isHost == isHost) && link.status.Length > 0) return link.status;
        return lessonProblem;
    }

    /// <summary>Starts the lesson on the cloud server, or takes up the one this trainer already hosts.</summary>
    void HostLesson()
    {
        // A lesson still running from an earlier visit is taken up again with its state, instead
        // of a second one being started.
        if (LessonLink.Current is { isHost: true, isEnded: false } running)
        {
            hostingRequested = true;
            Attach(running);
            ReceiveState(running.state);
            return;
        }
        if (CloudClient.session == null)
        {
            lessonProblem = "Sign in as an instructor to share this lesson with students.";
            probeProxy = new ProbeProxy(null);
            return;
        }
        // Set before the request, because the answer arrives through a callback and Update would
        // otherwise ask again in the meantime.
        hostingRequested = true;
        lessonProblem = "Starting the lesson…";
        // At least one case is announced, even when the list is empty.
        LessonLink.Host(multiplayerGameId, Math.Max(1, ctDatas.Length), link =>
        {
            // The screen may have been destroyed while the server was answering; the engine's null
            // comparison detects that.
            if (this == null) return;
            Attach(link);
            // The host may have changed case while waiting, so the lesson opens on the case shown
            // now, both in the link's own state and in the message to students.
            link.state = link.state with { ctDataIndex = ctDataIndex };
            probeProxy!.RpcSetCtData(ctDataIndex);
        }, reason =>
        {
            lessonProblem = "The lesson could not start: " + reason;
            probeProxy = new ProbeProxy(null);
        });
    }

    /// <summary>
    /// Expects the join screen to have left a student link in LessonLink.Current; without one, only
    /// the hint to join is shown.
    /// </summary>
    void FollowJoinedLesson()
    {
        if (LessonLink.Current is not { isHost: false } link)
        {
            lessonProblem = "Join a lesson with the session code your instructor shows.";
            return;
        }
        Attach(link);
        ReceiveState(link.state);
    }

    void Attach(LessonLink link)
    {
        probeProxy = new ProbeProxy(link);
        link.receiver = this;
        // Applies the students already known to the link, so the panel does not wait for the next
        // roster message.
        ReceiveRoster(link.students);
    }

    void OnDestroy()
    {
        // Lets go of the link only if this object is still its receiver, so a newer screen that
        // has attached itself keeps getting messages.
        if (probeProxy?.link is { } link && ReferenceEquals(link.receiver, this)) link.receiver = null;
    }

    /// <summary>Shows case <paramref name="index"/> of the lesson in place of the current one; an index out of range is refused and logged.</summary>
    public bool SetCtData(int index)
    {
        // Refused before anything is changed, so the old case, its index and its tissues all
        // remain.
        if (index < 0 || index >= ctDatas.Length || ctDatas[index] == null)
        {
            Debug.LogWarning($"Lesson: case index {index} is out of range (this lesson has {ctDatas.Length} cases); the case stays.");
            return false;
        }
        sceneOptions?.ShowScreenText(CaseLoadingText);
        ctDataIndex = index;
        var ctData = ctDatas[index];
        DestroyCtData();
        ctDataPrefab = ctData;
        TissuesReference = ctData.tissuesPrefab?.transform;
        SkinReference = ctData.bodySurfacePrefab?.transform;
        InstantiateCtData(ctData, isDog: false);
        visualizer?.InitCtData(ctData);
        ultrasoundSimulator?.SetCtData(ctData);
        if (tissues != null) FindObjectOfType<Slicer>()?.Reslice(tissues);
        // The new case has freshly created tissues, so the lesson's hidden ones must be applied
        // again. With no link, the starting state is used.
        ApplyTissues(probeProxy?.link?.state ?? LessonState.Start);
        sceneOptions?.screenText?.gameObject.SetActive(false);
        Debug.Log(CaseShownLog + index + " (" + ctData.gameObject.name + ")");
        return true;
    }

    void ApplyTissues(LessonState state)
    {
        SetTissueActive(SkinTissueName, state.IsTissueActive(SkinTissueName));
        // The skin is left out because the line above has already set it.
        foreach (var hidden in state.hiddenTissues.Where(t => t != SkinTissueName)) SetTissueActive(hidden, false);
    }

    /// <summary>The skin is made see-through or solid (as the host's skin toggle does); another tissue is hidden or shown.</summary>
    void SetTissueActive(string tissueName, bool active)
    {
        if (tissueName == SkinTissueName)
        {
            // The flag is inverted: an inactive skin becomes see-through, not hidden. The toggle
            // follows without notifying, so OnSkinToggleChanged does not send the change out
            // again.
            visualizer?.SetBodySurfaceTransparent(!active);
            sceneOptions?.skinToggle?.SetIsOnWithoutNotify(active);
        }
        else
        {
            TissueLegend.ShowTissue(tissueName, active);
        }
    }

    public void ReceiveSetCtData(int index) => SetCtData(index);

    public void ReceiveTissueActive(string tissueName, bool active) => SetTissueActive(tissueName, active);

    public void ReceiveDisableSlicing() => visualizer?.DisableSlicing();

    public void ReceiveEnableSlicing(bool positiveDirection) => visualizer?.EnableSlicing(positiveDirection);

    public void ReceiveState(LessonState state)
    {
        // SetCtData applies the tissues itself, so they are applied directly only when the case
        // stays. Slicing follows, once the right case is in place.
        if (state.ctDataIndex != ctDataIndex) SetCtData(state.ctDataIndex);
        else ApplyTissues(state);
        if (state.slicingEnabled) visualizer?.EnableSlicing(state.slicingPositive);
        else if (visualizer != null && visualizer.isCrossSectionsEnabled) visualizer.DisableSlicing();
    }

    public void ReceiveRoster(IReadOnlyList<LessonStudent> students)
    {
        if (isHost) Debug.Log(StudentsLog + students.Count);
        RefreshStudentsPanel();
    }

    public void ReceiveStudentProbe(string studentId, float[] pose)
    {
        // A pose is three numbers of position and four of rotation; any other length is dropped,
        // as is everything on a device that is not the host.
        if (!isHost || pose.Length != 7) return;
        if (!studentProbes.TryGetValue(studentId, out var marker))
        {
            // A marker is made on the first pose of a student who has a row; poses from unknown
            // ids are ignored, so no marker appears without a toggle to hide it.
            if (!toggleOfStudent.ContainsKey(studentId)) return;
            marker = StudentProbeMarker.Create(studentId);
            studentProbes[studentId] = marker;
        }
        marker.transform.position = new Vector3(pose[0], pose[1], pose[2]);
        marker.transform.rotation = new Quaternion(pose[3], pose[4], pose[5], pose[6]);
        marker.SetActive(toggleOfStudent[studentId].isOn);
    }

    public void ReceiveEnded()
    {
        // With the link gone, the refresh below counts no students, so it empties the list and
        // removes the remaining markers.
        probeProxy = new ProbeProxy(null);
        RefreshStudentsPanel();
    }

    /// <summary>Empties the students panel and builds one entry, with its visibility toggle, per student in the lesson.</summary>
    public void RefreshStudentsPanel()
    {
        studentVisibilityToggles.Clear();
        toggleOfStudent.Clear();
        if (studentsList == null) return;
        // Copied to an array first, so that destroying rows cannot disturb the walk over the
        // children.
        foreach (Transform row in studentsList.Cast<Transform>().ToArray()) Destroy(row.gameObject);
        var students = probeProxy?.link is { isEnded: false } link ? link.students : [];
        if (studentsTitle != null) studentsTitle.text = $"Students ({students.Count})";
        if (studentRowTemplate == null) return;
        foreach (var student in students)
        {
            var row = Instantiate(studentRowTemplate, studentsList, false);
            row.name = "Student " + student.id;
            row.SetActive(true);
            var name = row.transform.Find("Label")?.GetComponent<Text>();
            if (name != null) name.text = student.name;
            var toggle = row.GetComponent<Toggle>();
            if (toggle == null) continue;
            var id = student.id;
            // Rows are rebuilt often, so the toggle takes its value from the marker: one the host
            // has hidden stays hidden. A student without a marker yet follows the all-students
            // toggle, or starts on if there is none.
            toggle.SetIsOnWithoutNotify(studentProbes.TryGetValue(id, out var shown) ? shown.activeSelf
                : allStudentsVisibilityToggle == null || allStudentsVisibilityToggle.isOn);
            // The marker is looked up when the toggle changes, since it may be created only after
            // the row.
            toggle.onValueChanged.AddListener(on => { if (studentProbes.TryGetValue(id, out var marker)) marker.SetActive(on); });
            studentVisibilityToggles.Add(toggle);
            toggleOfStudent[id] = toggle;
        }
        // Students who have left no longer have a toggle, so their markers go too. The ids are
        // copied first because the loop removes entries from the dictionary being searched.
        foreach (var gone in studentProbes.Keys.Where(id => !toggleOfStudent.ContainsKey(id)).ToArray())
        {
            Destroy(studentProbes[gone]);
            studentProbes.Remove(gone);
        }
    }

    public void OnStudentsButton(bool value)
    {
        sceneOptions?.studentsPanel?.SetActive(value);
        sceneOptions?.tissueVisibilityPanel?.SetActive(value);
    }

    public void OnAllStudentsVisibilityToggleChanged(bool value)
    {
        // Setting isOn raises each changed row's own listener, which shows or hides that student's
        // marker.
        foreach (var toggle in studentVisibilityToggles) toggle.isOn = value;
    }

    public void OnSkinToggleChanged(bool value) => probeProxy?.RpcSetTissueActive(SkinTissueName, value);

    public void OnSlicingOffToggleChanged(bool value)
    {
        // Only the toggle being switched on acts, so going from one slicing choice to another
        // sends one message, not a second for the choice switched off.
        if (!value) return;
        probeProxy?.RpcDisableSlicing();
        visualizer?.DisableSlicing();
    }

    public void OnSlicingBottomToggleChanged(bool value)
    {
        if (!value) return;
        probeProxy?.RpcEnableSlicing(false);
        visualizer?.EnableSlicing(false);
    }

    /// <summary>
    /// Top is the positive direction and bottom the negative one; students receive the same flag in
    /// ReceiveEnableSlicing.
    /// </summary>
    public void OnSlicingTopToggleChanged(bool value)
    {
        if (!value) return;
        probeProxy?.RpcEnableSlicing(true);
        visualizer?.EnableSlicing(true);
    }

    public override void InitTutorial() { }

    public override void EndGame() { }

    public override float Score => 0;
}
