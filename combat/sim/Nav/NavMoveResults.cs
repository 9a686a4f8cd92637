using QM.Runtime;

namespace QM.Combat
{
    /// <summary>The outcome of a single-direction move on the navmesh.</summary>
    public struct NavSimMoveResult
    {
        /// <summary>Where the move ends.</summary>
        public Vec2 NewPosition;

        /// <summary>Length of the move from the (snapped) start point to <see cref="NewPosition"/>.</summary>
        public float Distance;

        /// <summary>A wall stopped the move (for flying moves: the bounds clamped it).</summary>
        public bool Collision;

        /// <summary>On a wall stop, the wall edge's outward normal; otherwise (0, 0).</summary>
        public Vec2 Normal;

        /// <summary>The direction the move went in.</summary>
        public Vec2 Direction;
    }
}

namespace QM.Combat.Native.Nav
{
    /// <summary>The outcome of a walk along a route.</summary>
    public struct NavMoveResult
    {
        /// <summary>A route was found and followed.</summary>
        public bool Success;

        public Vec2 NewPosition;

        /// <summary>Always 0.</summary>
        public int NewPositionTriIdx;

        /// <summary>Direction of the last step that moved.</summary>
        public Vec2 Direction;

        public float DistanceTravelled;
    }
}
