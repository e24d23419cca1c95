/*
 * Small matrix arithmetic for column vectors: Transform computes M * v, so in a * b the matrix b
 * acts first. The matrix is stored by rows, and the Column properties gather the other direction
 * for products, cross-product formulas and box axes. Rotated and Eigen are opposites: one builds a
 * symmetric matrix from a rotation and a diagonal, the other recovers such a pair, whose rotation
 * ToQuaternion can convert. TrySolve and TryInvert share one determinant test and report failure
 * through their result.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A 3x3 matrix by rows, for inertia tensors and rotations in the solver.</summary>
internal struct Mat3
{
    public Vector3 R0;
    public Vector3 R1;
    public Vector3 R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static Mat3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    public static Mat3 Zero => default;

    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0f, 0f), new Vector3(0f, d.Y, 0f), new Vector3(0f, 0f, d.Z));

    /// <summary>
    /// Expects a unit quaternion; another length would add scale or shear. Column i of the result
    /// is where axis i ends up: a quarter turn about Y gives the rows (0,0,1), (0,1,0), (-1,0,0),
    /// so UnitX becomes (0,0,-1).
    /// </summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Mat3(
            new Vector3(1f - 2f * (yy + zz), 2f * (xy - wz), 2f * (xz + wy)),
            new Vector3(2f * (xy + wz), 1f - 2f * (xx + zz), 2f * (yz - wx)),
            new Vector3(2f * (xz - wy), 2f * (yz + wx), 1f - 2f * (xx + yy)));
    }

    public readonly Vector3 Column0 => new(R0.X, R1.X, R2.X);

    public readonly Vector3 Column1 => new(R0.Y, R1.Y, R2.Y);

    public readonly Vector3 Column2 => new(R0.Z, R1.Z, R2.Z);

    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    public readonly Mat3 Transposed() => new(Column0, Column1, Column2);

    public static Mat3 operator *(Mat3 a, Mat3 b)
    {
        var c0 = b.Column0;
        var c1 = b.Column1;
        var c2 = b.Column2;
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, c0), Vector3.Dot(a.R0, c1), Vector3.Dot(a.R0, c2)),
            new Vector3(Vector3.Dot(a.R1, c0), Vector3.Dot(a.R1, c1), Vector3.Dot(a.R1, c2)),
            new Vector3(Vector3.Dot(a.R2, c0), Vector3.Dot(a.R2, c1), Vector3.Dot(a.R2, c2)));
    }

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);

    public static Mat3 operator *(Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    /// <summary>R * diag(d) * R^T.</summary>
    public static Mat3 Rotated(Mat3 r, Vector3 d)
    {
        // Multiplying each row by d component by component scales the columns, which is R *
        // diag(d) without a full matrix product.
        var rd = new Mat3(r.R0 * d, r.R1 * d, r.R2 * d);
        return rd * r.Transposed();
    }

    /// <summary>The inertia of a point mass offset by <paramref name="r"/> (parallel-axis term per unit mass).</summary>
    public static Mat3 Offset(Vector3 r)
    {
        // Builds |r|² * I - r * r^T. For r = (2,0,0) this is the diagonal (0,4,4): a mass on the x
        // axis has no inertia about that axis.
        float rr = r.LengthSquared();
        return new Mat3(
            new Vector3(rr - r.X * r.X, -r.X * r.Y, -r.X * r.Z),
            new Vector3(-r.Y * r.X, rr - r.Y * r.Y, -r.Y * r.Z),
            new Vector3(-r.Z * r.X, -r.Z * r.Y, rr - r.Z * r.Z));
    }

    /// <summary>Eigen decomposition of a symmetric matrix by Jacobi rotations: this = V * diag(values) * V^T.</summary>
    public readonly void Eigen(out Vector3 values, out Mat3 vectors)
    {
        // Only the upper triangle is read and then mirrored, so any asymmetry in the lower
        // triangle is ignored.
        float a00 = R0.X, a01 = R0.Y, a02 = R0.Z, a11 = R1.Y, a12 = R1.Z, a22 = R2.Z;
        Span<float> m = stackalloc float[9];
        m[0] = a00; m[1] = a01; m[2] = a02;
        m[3] = a01; m[4] = a11; m[5] = a12;
        m[6] = a02; m[7] = a12; m[8] = a22;
        Span<float> vv = stackalloc float[9];
        vv[0] = 1f; vv[4] = 1f; vv[8] = 1f;
        for (int sweep = 0; sweep < 24; sweep++)
        {
            // Sum of squares of the off-diagonal entries; once it is tiny the diagonal holds the
            // eigenvalues. The limit is absolute, not relative to the size of the matrix.
            float off = m[1] * m[1] + m[2] * m[2] + m[5] * m[5];
            if (off < 1e-18f)
            {
                break;
            }
            for (int p = 0; p < 2; p++)
            {
                for (int q = p + 1; q < 3; q++)
                {
                    float apq = m[p * 3 + q];
                    if (MathF.Abs(apq) < 1e-20f)
                    {
                        continue;
                    }
                    float app = m[p * 3 + p], aqq = m[q * 3 + q];
                    float theta = (aqq - app) / (2f * apq);
                    // Tangent of the rotation that zeroes entry (p, q). Of the two possible roots
                    // this is the smaller, so the angle stays within 45 degrees and the sweeps
                    // settle.
                    float t = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
                    // The sign of zero is zero, which would give no rotation at all. Equal
                    // diagonal entries need 45 degrees: a block of 2, 1, 1, 2 then becomes the
                    // diagonal 1 and 3.
                    if (theta == 0f)
                    {
                        t = 1f;
                    }
                    float c = 1f / MathF.Sqrt(t * t + 1f), s = t * c;
                    // Columns first, then rows, gives J^T * M * J, which keeps the matrix
                    // symmetric and its eigenvalues unchanged. The third loop gathers the same
                    // rotations in vv.
                    for (int k = 0; k < 3; k++)
                    {
                        float mkp = m[k * 3 + p], mkq = m[k * 3 + q];
                        m[k * 3 + p] = c * mkp - s * mkq;
                        m[k * 3 + q] = s * mkp + c * mkq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float mpk = m[p * 3 + k], mqk = m[q * 3 + k];
                        m[p * 3 + k] = c * mpk - s * mqk;
                        m[q * 3 + k] = s * mpk + c * mqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float vkp = vv[k * 3 + p], vkq = vv[k * 3 + q];
                        vv[k * 3 + p] = c * vkp - s * vkq;
                        vv[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
            }
        }
        // The values are not sorted; value i belongs to column i of the vectors, so reordering one
        // means reordering the other.
        values = new Vector3(m[0], m[4], m[8]);
        vectors = new Mat3(new Vector3(vv[0], vv[1], vv[2]), new Vector3(vv[3], vv[4], vv[5]), new Vector3(vv[6], vv[7], vv[8]));
        // Keep a proper rotation so it converts to a quaternion.
        if (Vector3.Dot(Vector3.Cross(vectors.Column0, vectors.Column1), vectors.Column2) < 0f)
        {
            // Negating the third column turns a reflection into a rotation, and a negated
            // eigenvector still belongs to the same eigenvalue.
            vectors = new Mat3(vectors.R0 * new Vector3(1f, 1f, -1f), vectors.R1 * new Vector3(1f, 1f, -1f), vectors.R2 * new Vector3(1f, 1f, -1f));
        }
    }

    public readonly Quaternion ToQuaternion()
    {
        // Rows of a rotation matrix to a quaternion (the transpose of System.Numerics' row-vector layout).
        var m = new Matrix4x4(
            R0.X, R1.X, R2.X, 0f,
            R0.Y, R1.Y, R2.Y, 0f,
            R0.Z, R1.Z, R2.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Solves this * x = b by Cramer's rule; false when the matrix is singular.</summary>
    public readonly bool TrySolve(Vector3 b, out Vector3 x)
    {
        var c0 = Column0;
        var c1 = Column1;
        var c2 = Column2;
        float det = Vector3.Dot(c0, Vector3.Cross(c1, c2));
        if (MathF.Abs(det) < 1e-20f)
        {
            x = Vector3.Zero;
            return false;
        }
        float inv = 1f / det;
        // Each component replaces one column by b and divides that determinant by the original
        // one.
        x = new Vector3(Vector3.Dot(b, Vector3.Cross(c1, c2)), Vector3.Dot(c0, Vector3.Cross(b, c2)), Vector3.Dot(c0, Vector3.Cross(c1, b))) * inv;
        return true;
    }

    /// <summary>The inverse; false (and zero) when the matrix is singular.</summary>
    public readonly bool TryInvert(out Mat3 inverse)
    {
        var c0 = Column0;
        var c1 = Column1;
        var c2 = Column2;
        var r0 = Vector3.Cross(c1, c2);
        float det = Vector3.Dot(c0, r0);
        if (MathF.Abs(det) < 1e-20f)
        {
            inverse = Zero;
            return false;
        }
        float inv = 1f / det;
        // The cross product of two columns is perpendicular to both, so each row here gives 1 with
        // its own column and 0 with the other two.
        inverse = new Mat3(r0 * inv, Vector3.Cross(c2, c0) * inv, Vector3.Cross(c0, c1) * inv);
        return true;
    }
}
