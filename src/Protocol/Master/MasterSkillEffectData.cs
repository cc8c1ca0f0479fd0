/*
 * Stores one skill effect per row under two different ids: the inherited id is the row's key,
 * which MasterSkillData lists, while effect_id gives the kind. Eight whole numbers, one per
 * direction, complete the row.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterSkillEffectData : MasterTable<MasterSkillEffectData.Param>
{
    public override string FileNameFormat => "mst_skill_effect_{0}.txt";

    public sealed class Param : MasterRow
    {
        /// <summary>The effect kind.</summary>
        public int effect_id;
        /// <summary>The effect's value by skill level.</summary>
        public int[] level = [];
        public int direction_up;
        public int direction_right;
        public int direction_down;
        public int direction_left;
        public int direction_up_right;
        public int direction_down_right;
        public int direction_down_left;
        public int direction_up_left;
    }
}
