using Engine;

namespace Assets.All_Scripts1
{
    /// <summary>Numbers the joey house's star voice lines: 6, 7, 8, … until reset.</summary>
    public sealed class Nom_Stars_Static
    {
        static readonly RuntimeLocal<Nom_Stars_Static> inst = new(() => new Nom_Stars_Static());

        public static Nom_Stars_Static Inst => inst.Value;

        public int count_Quests = 5;

        /// <summary>Advances to the next line and returns its number (6 on the first call).</summary>
        public int Step_Nom() => ++count_Quests;

        public void Update_count_Quests() => count_Quests = 5;
    }
}
