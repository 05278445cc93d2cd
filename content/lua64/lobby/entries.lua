-- The feature screens the lobby lists, in order. Each is a stage class in the named module;
-- `./mirefen run --screen NAME` opens one directly. One line per screen.
return {
  { name = "playground", title = "Playground", module = "screens.playground", state = "ProcPlayground" },
  { name = "map", title = "Map", module = "screens.map", state = "ProcMap" },
  { name = "records", title = "Records", module = "screens.records", state = "ProcRecords" },
  { name = "voice", title = "Voice", module = "screens.voice", state = "ProcVoice" },
  { name = "profile", title = "Profile", module = "screens.profile", state = "ProcProfile" },
}
