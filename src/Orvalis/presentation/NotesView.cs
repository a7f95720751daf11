using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Shows the notes of a play: one object per note, made hidden at the start at its place on
/// the line of its measure, then shown, animated and hidden as the note model reports each
/// change of state. Nothing is made or destroyed during the play.
/// </summary>
public sealed class NotesView : Component
{
    /// <summary>Drawing order of hold-mid notes: the body of a hold lies beneath every other note.</summary>
    public const int HOLD_MID_SORTING_ORDER = -5000;

    /// <summary>Drawing order of note 0; each later note is drawn one step lower, under the earlier ones.</summary>
    public const int FIRST_NOTE_SORTING_ORDER = 1000;

    public GameAudioTimer? audioTimer;
    public NotesModel? notesModel;

    /// <summary>The six nodes, by node number.</summary>
    public GameObject[] nodeTransforms = [];

    public Vector2[] nodePositions = [];

    /// <summary>Note templates by chart character minus '0'; index 0 is not used.</summary>
    public Prefab?[] notesPrefabs = [];

    public GameObject[] noteObjs = [];
    public NoteManager[] noteManagers = [];
    public int notesObjCount;
    public string[] fumenMeasureStrings = [];
    public int[] nodeDestinations = [];
    public int allNotesCount;
    public NoteType[] noteTypes = [];
    public int preJudgingNoteId = -1;

    public void GameStart(FumenData fumen, GameAudioTimer audioTimer, NotesModel notesModel)
    {
        fumenMeasureStrings = [.. fumen.FumenMeasureStrings];
        nodeDestinations = [.. fumen.NodeDestinations];
        noteTypes = [.. fumen.NoteTypes];
        allNotesCount = fumen.AllNotesCount;
        this.audioTimer = audioTimer;
        this.notesModel = notesModel;

        nodePositions = new Vector2[nodeTransforms.Length];
        for (var n = 0; n < nodeTransforms.Length; n++)
        {
            var p = nodeTransforms[n].Transform.Position;
            nodePositions[n] = new Vector2(p.X, p.Y);
        }

        notesObjCount = 0;
        noteObjs = new GameObject[allNotesCount];
        noteManagers = new NoteManager[allNotesCount];
        for (var m = 0; m < fumenMeasureStrings.Length; m++)
        {
            SetNotes(m);
        }

        notesModel.onUnappearNote += OnUnappearNote;
        notesModel.onAppearNote += OnAppearNote;
        notesModel.onJudgingNote += OnJudgingNote;
        notesModel.onJudgedSuccessNote += OnJudgedSuccessNote;
        notesModel.onJudgedFailureNote += OnJudgedFailureNote;
        notesModel.onPassedNote += OnPassedNote;
    }

    /// <summary>Makes the note objects of one measure, spread evenly from its start node towards its end node.</summary>
    public void SetNotes(int measureId)
    {
        var s = fumenMeasureStrings[measureId];
        var length = s.Length;
        var a = nodePositions[nodeDestinations[measureId]];
        var b = nodePositions[nodeDestinations[measureId + 1]];
        for (var i = 0; i < length - 1; i++)
        {
            var c = s[i];
            if (c == (char)NoteType.EMPTY)
            {
                continue;
            }

            var t = Math.Clamp(i / (float)(length - 1), 0f, 1f);
            var at = a + (b - a) * t;
            var template = notesPrefabs[c - '0']
                ?? throw new InvalidOperationException($"The note view has no template for the chart character '{c}'.");
            var note = GameObject.Instantiate(template, new Vector3(at.X, at.Y, 0f));
            noteObjs[notesObjCount] = note;
            note.Transform.LocalScale = new Vector3(NoteManager.NOTE_SCALE, NoteManager.NOTE_SCALE, 0f);

            if (note.GetComponent<Drawable>() is { } sprite)
            {
                sprite.SortingOrder = c == (char)NoteType.HOLD_MID ? HOLD_MID_SORTING_ORDER : FIRST_NOTE_SORTING_ORDER - notesObjCount;
            }

            var manager = note.GetComponent<NoteManager>()
                ?? throw new InvalidOperationException($"The note template {template.Name} has no note manager.");
            noteManagers[notesObjCount] = manager;
            manager.NoteStart();
            note.SetActive(false);
            notesObjCount++;
        }
    }

    public void OnUnappearNote(int noteId)
    {
        noteManagers[noteId].NoteStart();
        noteObjs[noteId].SetActive(false);
    }

    public void OnAppearNote(int noteId, NoteState preState)
    {
        noteObjs[noteId].SetActive(true);
        if (IsEffect)
        {
            noteManagers[noteId].Appear(preState);
        }
    }

    public void OnJudgingNote(int noteId, NoteState preState)
    {
        if (noteId == preJudgingNoteId)
        {
            return;
        }

        noteManagers[noteId].Judging(preState);
        if (preJudgingNoteId != -1 && notesModel is { } model && !model.GetNoteState(preJudgingNoteId).IsUnactiveAnimationed())
        {
            noteManagers[preJudgingNoteId].Idle();
        }

        preJudgingNoteId = noteId;
    }

    public void OnJudgedSuccessNote(int noteId)
    {
        if (IsEffect)
        {
            noteManagers[noteId].Judged();
        }
        else
        {
            noteObjs[noteId].SetActive(false);
        }
    }

    public void OnJudgedFailureNote(int noteId) => Vanish(noteId);

    public void OnPassedNote(int noteId) => Vanish(noteId);

    private void Vanish(int noteId)
    {
        if (IsEffect)
        {
            noteManagers[noteId].Disappear();
        }
        else
        {
            noteObjs[noteId].SetActive(false);
        }
    }

    // Read at every event: the development key can switch effects during a play.
    private static bool IsEffect => CurrentSettings.Value.isEffect;
}
