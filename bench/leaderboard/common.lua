-- Shared by the wrk scripts: the game's headers, and a user list written by registration.lua.
wrk.method = "POST"
wrk.headers["Content-type"] = "application/json; charset=UTF-8"
wrk.headers["X-HTTP-Method-Override"] = "POST"

local threads = {}
local counter = 1

-- Gives each wrk thread its number, so threads use disjoint users.
function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
  table.insert(threads, thread)
end

function read_users(path)
  local users = {}
  local f = assert(io.open(path, "r"), "no user list at " .. path .. " (run registration.lua first)")
  for line in f:lines() do
    if #line > 0 then users[#users + 1] = line end
  end
  f:close()
  return users
end
