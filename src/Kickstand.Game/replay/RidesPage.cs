/*
 * Shows recorded-ride files in a fixed set of rows and starts the replay of the one picked. Each
 * activation runs Wire, which hooks up the buttons once, and then Fill, which lists the files
 * again. The row index ties everything together: Fill stores a file's path in the same slot as its
 * label and button, and Play reads that slot when the button is pressed. Filling reads just a
 * summary of each file; the whole recording is loaded on a press.
 */
using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// The menu's "Rides" page: the kept best rides and the last rides, each with its map, bike, date,
/// best stunt and coins, and a PLAY button that opens the replay. A file that cannot be played is
/// shown as damaged, left as it is, and a toast says why when it is picked.
/// </summary>
public class RidesPage : Behaviour
{
    public const int Rows = 8;
    public const string DamagedToast = "That ride's recording cannot be played: ";

    public Button? back;
    public Label?[] texts = new Label?[Rows];
    public Button?[] plays = new Button?[Rows];
    public Label? empty;

    /// <summary>
    /// The file behind each row, or null for an unused row, which Play ignores.
    /// </summary>
    [NotCopied] readonly string?[] paths = new string?[Rows];
    [NotCopied] bool wired;

    protected override void Activated()
    {
        Wire();
        Fill();
    }

    void Wire()
    {
        // Activation can come again on reopening; adding the listeners twice would make one press
        // start Play twice.
        if (wired) return;
        wired = true;
        back?.OnClick.AddListener(Close);
        for (int i = 0; i < Rows; i++)
        {
            // The lambdas would share the loop variable and all pass 8 after the loop, so each one
            // captures its own copy.
            int row = i;
            plays[i]?.OnClick.AddListener(() => Play(row));
        }
    }

    public void Open()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        SceneObject.SetActive(false);
    }

    /// <summary>Best rides first, then the newest.</summary>
    public static List<string> Listed(string dataDir)
    {
        // Order decides what is cut when there are more files than rows: 3 bests and 10 rides show
        // the 3 bests and the first 5 rides.
        var list = RideLibrary.Bests(dataDir);
        list.AddRange(RideLibrary.Rides(dataDir));
        return list;
    }

    void Fill()
    {
        var dataDir = World.Current?.DataDir ?? App.DataDir;
        List<string> list;
        // A folder that cannot be read counts as an empty list, so the rows are hidden and the
        // empty label appears.
        try { list = Listed(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Rides: cannot list {RideLibrary.Dir(dataDir)}: {e.Message}");
            list = new();
        }
        for (int i = 0; i < Rows; i++)
        {
            // Unused slots are set to null so that no path stays from an earlier fill: with 3
            // files, rows 3 to 7 are cleared and hidden.
            paths[i] = i < list.Count ? list[i] : null;
            var rowObj = plays[i]?.SceneObject.Transform.Parent?.SceneObject;
            rowObj?.SetActive(paths[i] != null);
            if (paths[i] is not { } path || texts[i] is not { } label) continue;
            // A null summary marks the file as damaged but keeps its path, so a press still
            // reaches Load, whose exception gives the reason.
            var r = RideFile.TryLoadSummary(path);
            var tag = RideLibrary.IsBest(path) ? "BEST  " : "";
            label.Text = r == null
                ? $"{tag}{Path.GetFileName(path)}: damaged"
                : string.Create(CultureInfo.InvariantCulture,
                    $"{tag}{r.Value.Map} · {BikeName(r.Value.Bike)} · {r.Value.RecordedAt.ToLocalTime():yyyy-MM-dd HH:mm} · best stunt {r.Value.BestStunt:F1} s · {r.Value.Coins} coins");
        }
        if (empty != null) empty.SceneObject.SetActive(list.Count == 0);
    }

    static string BikeName(int bike) => BikeTable.Find(bike)?.Name ?? $"bike {bike}";

    void Play(int row)
    {
        if (paths[row] is not { } path || World.Current is not { } world) return;
        try
        {
            // Loading comes first, so a RideFileException leads to the toast before any click
            // sound or replay has started.
            var r = RideFile.Load(path);
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            ReplayDirector.Start(world, r, backToMenu: true);
        }
        catch (RideFileException e)
        {
            Log.Warning($"Rides: {Path.GetFileName(path)} cannot be played: {e.Message}");
            EventsManager.ShowNotification.Raise(DamagedToast + e.Message);
        }
    }
}
