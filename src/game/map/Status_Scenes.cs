using Engine;

namespace Assets.All_Scripts
{
    /// <summary>
    /// Progress of the current cycle, kept for one run of the process only: which houses are
    /// still unfinished, whether the map opens in its menu view, and the chosen play mode.
    /// </summary>
    public sealed class Status_Scenes
    {
        // One record per engine runtime: a new process (or a new test runtime) starts clean.
        static readonly RuntimeLocal<Status_Scenes> inst = new(() => new Status_Scenes());

        /// <summary>The one record, made when first used.</summary>
        public static Status_Scenes Inst => inst.Value;

        /// <summary>true: the map opens in its menu view (camera up, play-mode buttons, keys cleared).</summary>
        public bool status_Camera = true;

        /// <summary>Play mode: true = 2+ (a tapped prop moves by itself), false = 4+ (props are dragged).</summary>
        public bool status_Level = true;

        /// <summary>Entry n-1 is true while house number n is not finished in this cycle.</summary>
        public bool[] statusGames = { true, true, true, true, true, true, true, true, true };

        public bool[] statusScenes => statusGames;

        /// <summary>Marks house <paramref name="nomScene"/> (1 to 9) finished; any other number is ignored.</summary>
        public void Get_Win_Scene(int nomScene)
        {
            if (nomScene >= 1 && nomScene <= statusGames.Length) statusGames[nomScene - 1] = false;
        }
    }
}
