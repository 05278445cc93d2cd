-- The feature screens the lobby lists, in order. Each is a stage class in the named module;
-- `./mirefen run --screen NAME` opens one directly. One line per screen.
return {
  { name = "records", title = "Records", module = "screens.records", state = "ProcRecords" },
  { name = "playground", title = "Playground", module = "screens.playground", state = "ProcPlayground" },
  { name = "chat", title = "Chat", module = "screens.chat", state = "ProcChat" },
  { name = "heroes", title = "Heroes", module = "screens.heroes", state = "ProcHeroes" },
  { name = "effects", title = "Effects", module = "screens.effects", state = "ProcEffects" },
}
