-- The sample's match-history database, shipped in the installed package as content/db/records.db.
-- Remake it with tools/make-records-db.sh after changing this file.
CREATE TABLE matches (
  id INTEGER PRIMARY KEY AUTOINCREMENT,
  played_at INTEGER NOT NULL,
  opponent TEXT NOT NULL,
  result TEXT NOT NULL CHECK (result IN ('win', 'loss')),
  score INTEGER NOT NULL
);
INSERT INTO matches (played_at, opponent, result, score) VALUES (1766448000, 'Training dummy', 'win', 3);
