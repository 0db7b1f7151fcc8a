/*
 * Holds the DDL that builds the store's tables, as a list in which the position of a step is the
 * schema version it starts from. ContentDatabase.Migrate reads the store's version, passes each
 * remaining step through the dialect and runs it in a transaction that also records the new
 * version, so a failed step leaves the store at the version before it. A new store starts at 0 and
 * runs both steps, one at version 1 runs only the second, and one at version 2 runs none. New
 * steps therefore go at the end; inserting or reordering would make existing stores skip or repeat
 * work.
 */
namespace Zentrova.Server.Storage;

/// <summary>
/// Schema steps in order; step n brings the store from version n to n + 1. Never edit a step that shipped.
/// Written in SQLite's words; <see cref="SqlDialect.Schema"/> turns them into PostgreSQL's.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Only channel_rows references channels, so deleting a channel cascades to that table alone;
    /// comments, stories, marker_features and the others carry a channel id without a constraint
    /// and keep their rows unless code removes them. Many counters, such as visitas and stars, are
    /// TEXT with an empty default, so sorting or adding them needs the dialect's Integer cast.
    /// Other code leans on some keys: the upserts of meta and marker_features need their primary
    /// keys as conflict targets, and ScoreApi breaks ties by the growing id of scores.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE meta (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE channels (
            "canal" TEXT NOT NULL PRIMARY KEY,
            "canalname" TEXT NOT NULL DEFAULT '',
            "slogan" TEXT NOT NULL DEFAULT '',
            "descripcion_canal" TEXT NOT NULL DEFAULT '',
            "longdescripcion" TEXT NOT NULL DEFAULT '',
            "visitas" TEXT NOT NULL DEFAULT '',
            "descargas" TEXT NOT NULL DEFAULT '',
            "stars" TEXT NOT NULL DEFAULT '',
            "comments" TEXT NOT NULL DEFAULT '',
            "categoria" INTEGER NOT NULL DEFAULT 0,
            "visores" TEXT NOT NULL DEFAULT '',
            "direccion" TEXT NOT NULL DEFAULT '',
            "webpage" TEXT NOT NULL DEFAULT '',
            "facebook" TEXT NOT NULL DEFAULT '',
            "twitter" TEXT NOT NULL DEFAULT '',
            "google" TEXT NOT NULL DEFAULT '',
            "youtube" TEXT NOT NULL DEFAULT '',
            "pinterest" TEXT NOT NULL DEFAULT '',
            "whatsapp" TEXT NOT NULL DEFAULT '',
            "instagram" TEXT NOT NULL DEFAULT '',
            "reconocimientos" TEXT NOT NULL DEFAULT '',
            "email" TEXT NOT NULL DEFAULT '',
            "alerta_reconocimientos" TEXT NOT NULL DEFAULT '',
            "free" TEXT NOT NULL DEFAULT '',
            "link1" TEXT NOT NULL DEFAULT '',
            "link2" TEXT NOT NULL DEFAULT '',
            "spain" TEXT NOT NULL DEFAULT '',
            "englis" TEXT NOT NULL DEFAULT '',
            "descripcion_ficha" TEXT NOT NULL DEFAULT '',
            "fecha_ficha" TEXT NOT NULL DEFAULT '',
            "tecnica_ficha" TEXT NOT NULL DEFAULT '',
            "nombre_obra_ficha" TEXT NOT NULL DEFAULT '',
            "artista_ficha" TEXT NOT NULL DEFAULT '',
            "observaciones_ficha" TEXT NOT NULL DEFAULT '',
            "resena_ficha" TEXT NOT NULL DEFAULT '',
            "precio_ficha" TEXT NOT NULL DEFAULT '',
            "use_video" TEXT NOT NULL DEFAULT '',
            "tipo" TEXT NOT NULL DEFAULT '',
            "idiomas" TEXT NOT NULL DEFAULT '',
            "ficha" TEXT NOT NULL DEFAULT '',
            "idioma" TEXT NOT NULL DEFAULT '',
            "descripcion_subficha" TEXT NOT NULL DEFAULT '',
            "fecha_subficha" TEXT NOT NULL DEFAULT '',
            "tecnica_subficha" TEXT NOT NULL DEFAULT '',
            "nombre_obra_subficha" TEXT NOT NULL DEFAULT '',
            "artista_subficha" TEXT NOT NULL DEFAULT '',
            "observaciones_subficha" TEXT NOT NULL DEFAULT '',
            "resena_subficha" TEXT NOT NULL DEFAULT '',
            "precio_subficha" TEXT NOT NULL DEFAULT '',
            "icon" TEXT NOT NULL DEFAULT '',
            "videolink" TEXT NOT NULL DEFAULT '',
            "pos_x" TEXT NOT NULL DEFAULT '',
            "pos_y" TEXT NOT NULL DEFAULT '',
            "pos_z" TEXT NOT NULL DEFAULT '',
            "rot_x" TEXT NOT NULL DEFAULT '',
            "rot_y" TEXT NOT NULL DEFAULT '',
            "rot_z" TEXT NOT NULL DEFAULT '',
            "scale_x" TEXT NOT NULL DEFAULT '',
            "scale_y" TEXT NOT NULL DEFAULT '',
            "scale_z" TEXT NOT NULL DEFAULT '',
            "color_r" TEXT NOT NULL DEFAULT '',
            "color_g" TEXT NOT NULL DEFAULT '',
            "color_b" TEXT NOT NULL DEFAULT '',
            "croma" TEXT NOT NULL DEFAULT '',
            "treeshold" TEXT NOT NULL DEFAULT '',
            "slop" TEXT NOT NULL DEFAULT '',
            "dato_form_1" TEXT NOT NULL DEFAULT '',
            "dato_form_2" TEXT NOT NULL DEFAULT '',
            "dato_form_3" TEXT NOT NULL DEFAULT '',
            "dato_form_4" TEXT NOT NULL DEFAULT '',
            name_key TEXT NOT NULL DEFAULT '',
            premium INTEGER NOT NULL DEFAULT 0,
            recomendado INTEGER NOT NULL DEFAULT 0,
            photoar INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL,
            updated TEXT NOT NULL,
            marker_sha TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX channels_name_key ON channels(name_key);
        CREATE TABLE channel_rows (
            canal TEXT NOT NULL PRIMARY KEY REFERENCES channels(canal) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            vals TEXT NOT NULL
        );
        CREATE TABLE users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            nombre TEXT NOT NULL, codigo1 TEXT NOT NULL, codigo2 TEXT NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE comments (
            id TEXT NOT NULL PRIMARY KEY,
            canal TEXT NOT NULL, comentario TEXT NOT NULL, estrellas TEXT NOT NULL,
            nombre TEXT NOT NULL, id_usuario TEXT NOT NULL, creado TEXT NOT NULL, seq INTEGER NOT NULL
        );
        CREATE INDEX comments_canal ON comments(canal, seq);
        CREATE TABLE stories (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            canal TEXT NOT NULL, usuario TEXT NOT NULL, archivo TEXT NOT NULL, nombre TEXT NOT NULL
        );
        CREATE INDEX stories_canal ON stories(canal, id);
        CREATE TABLE uploads (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            canal TEXT NOT NULL, usuario TEXT NOT NULL, nombre TEXT NOT NULL, archivo TEXT NOT NULL,
            bytes INTEGER NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE form_entries (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            idcanal TEXT NOT NULL, dato1 TEXT NOT NULL, dato2 TEXT NOT NULL, dato3 TEXT NOT NULL,
            dato4 TEXT NOT NULL, dato5 TEXT NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE register_entries (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            canal TEXT NOT NULL, var1 TEXT NOT NULL, var2 TEXT NOT NULL, var3 TEXT NOT NULL,
            var4 TEXT NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE items360 (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            canalname TEXT NOT NULL, rot1 TEXT NOT NULL, rot2 TEXT NOT NULL, escala TEXT NOT NULL,
            link TEXT NOT NULL, tipo TEXT NOT NULL, nombre TEXT NOT NULL
        );
        CREATE INDEX items360_canal ON items360(canalname, id);
        CREATE TABLE students (
            id TEXT NOT NULL PRIMARY KEY,
            nombre TEXT NOT NULL, codigo TEXT NOT NULL, equipo TEXT NOT NULL, salon TEXT NOT NULL,
            institucion TEXT NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE questions (
            id TEXT NOT NULL PRIMARY KEY,
            pregunta TEXT NOT NULL, opcion1 TEXT NOT NULL, opcion2 TEXT NOT NULL, opcion3 TEXT NOT NULL,
            opcion4 TEXT NOT NULL, tipo_pregunta TEXT NOT NULL, correcta TEXT NOT NULL, idcanal TEXT NOT NULL
        );
        CREATE TABLE answers (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            id_estudiante TEXT NOT NULL, pregunta TEXT NOT NULL, respuesta TEXT NOT NULL,
            correcta TEXT NOT NULL, equipo TEXT NOT NULL, estacion TEXT NOT NULL, codigo TEXT NOT NULL,
            idcanal TEXT NOT NULL, created TEXT NOT NULL
        );
        CREATE INDEX answers_check ON answers(id_estudiante, estacion);
        CREATE TABLE scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            nombre TEXT NOT NULL, puntaje INTEGER NOT NULL, created TEXT NOT NULL
        );
        CREATE TABLE lottery_draws (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            nombre_loteria TEXT NOT NULL, numero TEXT NOT NULL, serie TEXT NOT NULL,
            fecha TEXT NOT NULL, hora TEXT NOT NULL, publicacion TEXT NOT NULL
        );
        CREATE INDEX lottery_fecha ON lottery_draws(fecha);
        """,
        """
        CREATE TABLE marker_features (
            canal TEXT NOT NULL PRIMARY KEY,
            sha TEXT NOT NULL,
            signature TEXT NOT NULL,
            data BLOB NOT NULL,
            updated TEXT NOT NULL
        );
        """,
    ];
}
